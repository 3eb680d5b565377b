/*
 * Checks a capsule character controller against floors, walls, steps, slopes, ceilings and
 * intruding boxes. Character builds a mover of known size and Walk drives it frame by frame,
 * moving first and then stepping the host; some tests call Move or SimpleMove directly. The
 * expected positions come from the capsule's 0.4 m radius and 1.8 m height, with a few centimetres
 * of tolerance for the gap it may keep from surfaces.
 */
using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Physics;
using Karvesh.Engine.Tests.Support;

namespace Karvesh.Engine.Tests.Physics;

public sealed class CharacterMoverTests
{
    private static (GameObject Go, CharacterMover Mover) Character(Host h, Vector3 feet)
    {
        var go = h.World.CreateObject("Hero");
        go.Transform.Position = feet;
        var mover = go.AddComponent<CharacterMover>();
        mover.Radius = 0.4f;
        mover.Height = 1.8f;
        // Centre at half the height puts the capsule's bottom at the object's origin, so
        // Transform.Position is the position of the feet and the head is 1.8 m above it.
        mover.Center = new Vector3(0f, 0.9f, 0f);
        mover.StepOffset = 0.3f;
        return (go, mover);
    }

    /// <summary>Walks for the frames at the speed (m/s) with a little gravity, as a motor would.</summary>
    private static CollisionFlags Walk(Host h, CharacterMover mover, Vector3 speed, int frames)
    {
        var all = CollisionFlags.None;
        for (var i = 0; i < frames; i++)
        {
            // The -2 m/s pull becomes 0.04 m down per frame, which keeps the mover pressed to the
            // ground. Flags are OR-ed over the walk, so a result tells what was touched at some
            // time, not what is touched at the end.
            all |= mover.Move((speed + new Vector3(0f, -2f, 0f)) * (float)PhysicsScene.Step);
            h.Steps(1);
        }
        return all;
    }

    [Fact]
    public void FallsAndStopsOnTheFloor()
    {
        using var h = new Host();
        h.Floor();
        var (go, mover) = Character(h, new Vector3(0f, 2f, 0f));
        Assert.False(mover.IsGrounded);
        // The predicate also does the moving: it calls SimpleMove once per check. The velocity
        // passed is zero, so the fall comes from gravity that SimpleMove applies itself.
        Assert.True(h.RunUntil(() => { mover.SimpleMove(Vector3.Zero); return mover.IsGrounded; }, 200, PhysicsScene.Step));
        Assert.InRange(go.Transform.Position.Y, 0f, 0.03f);
        Assert.Equal(CollisionFlags.Below, mover.CollisionFlags);
        Assert.Equal(Vector3.UnitY, mover.GroundNormal);
        // Repeated moves while standing must neither lose the ground nor sink into the floor.
        for (var i = 0; i < 20; i++)
        {
            mover.SimpleMove(Vector3.Zero);
            h.Steps(1);
        }
        Assert.True(mover.IsGrounded);
        Assert.InRange(go.Transform.Position.Y, 0f, 0.03f);
    }

    [Fact]
    public void SlidesAlongAWall()
    {
        using var h = new Host();
        h.Floor();
        // A wall whose face is the plane x = 2.
        h.Box("Wall", new Vector3(2.5f, 1.5f, 0f), new Vector3(1f, 3f, 20f));
        var (go, mover) = Character(h, new Vector3(0f, 0.01f, -4f));
        // Fifty frames are one second, so without the wall x would reach 3. The capsule's centre
        // stops one radius before the face, at 2 - 0.4 = 1.6.
        var flags = Walk(h, mover, new Vector3(3f, 0f, 3f), 50);
        var p = go.Transform.Position;
        Assert.True(flags.HasFlag(CollisionFlags.Sides));
        Assert.InRange(p.X, 1.5f, 1.6f);
        // Blocked in x, it kept all its z motion: 3 m/s for one second.
        Assert.InRange(p.Z, -1.1f, -0.9f);
        Assert.True(mover.IsGrounded);
        // Moves cost no garbage.
        Assert.Equal(0, Allocations.Steady(() => { for (var i = 0; i < 100; i++) mover.Move(new Vector3(0.05f, -0.04f, (i % 2 - 0.5f) * 0.1f)); }));
    }

    /// <summary>
    /// The step limit is 0.3 m: 0.29 lies just under it, 0.6 and 1.5 well over.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.29f, true)]
    [InlineData(0.6f, false)]
    [InlineData(1.5f, false)]
    public void ClimbsSmallStepsButNotTallOnes(float stepHeight, bool climbs)
    {
        using var h = new Host();
        h.Floor();
        // The box covers x from 2 to 4, with its top at stepHeight. A climber ends at x = 3.6,
        // still on top; a blocked one stops at 2 - 0.4 = 1.6.
        h.Box("Step", new Vector3(3f, stepHeight / 2f, 0f), new Vector3(2f, stepHeight, 4f));
        var (go, mover) = Character(h, new Vector3(0f, 0.01f, 0f));
        Walk(h, mover, new Vector3(3f, 0f, 0f), 60);
        var p = go.Transform.Position;
        if (climbs)
        {
            // The whole 3.6 m walked, ending on the step's top.
            Assert.InRange(p.X, 3.5f, 3.7f);
            Assert.InRange(p.Y, stepHeight - 0.01f, stepHeight + 0.05f);
            Assert.True(mover.IsGrounded);
        }
        else
        {
            Assert.InRange(p.X, 1.5f, 1.6f);
            Assert.InRange(p.Y, 0f, 0.05f);
        }
    }

    [Fact]
    public void SteepSlopesAreWallsAndGentleOnesAreWalked()
    {
        using var h = new Host();
        h.Floor();
        var gentle = h.Box("Gentle", new Vector3(4f, 0f, -3f), new Vector3(4f, 0.5f, 2f));
        gentle.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 20f * MathF.PI / 180f);
        var steep = h.Box("Steep", new Vector3(4f, 0f, 3f), new Vector3(4f, 0.5f, 2f));
        steep.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 60f * MathF.PI / 180f);
        // Each character has its own lane, at z = -3 and z = 3, with a ramp 2 m wide in it. No
        // slope limit is set, so the outcomes rest on the mover's default lying between 20 and 60
        // degrees.
        var (a, walker) = Character(h, new Vector3(0f, 0.01f, -3f));
        var (b, blocked) = Character(h, new Vector3(0f, 0.01f, 3f));
        Walk(h, walker, new Vector3(4f, 0f, 0f), 60);
        Walk(h, blocked, new Vector3(4f, 0f, 0f), 60);
        // 4.8 m along, the 20 degree ramp (which rises out of the floor at x = 3.3) is about 0.55 m high.
        Assert.True(a.Transform.Position.Y > 0.4f, $"walker at {a.Transform.Position}");
        // The 60 degree slope meets the floor at x = 3.71: the capsule's lower cap stops against it, feet on the floor.
        Assert.InRange(b.Transform.Position.Y, 0f, 0.05f);
        // The cap's centre is 0.4 m up, and touching a 60 degree plane puts it 0.2 / sin 60° ≈
        // 0.23 m before the slope's foot: 3.71 - 0.23 ≈ 3.48.
        Assert.InRange(b.Transform.Position.X, 3.35f, 3.55f);
    }

    [Fact]
    public void CeilingStopsAJump()
    {
        using var h = new Host();
        h.Floor();
        h.Box("Ceiling", new Vector3(0f, 2.5f, 0f), new Vector3(4f, 1f, 4f));
        var (go, mover) = Character(h, new Vector3(0f, 0.01f, 0f));
        // The ceiling's underside is at y = 2 and the head starts at 1.81, so only about 0.19 m of
        // the 1 m move is free.
        var flags = mover.Move(new Vector3(0f, 1f, 0f));
        Assert.True(flags.HasFlag(CollisionFlags.Above));
        Assert.InRange(go.Transform.Position.Y + 1.8f, 1.95f, 2f);
    }

    [Fact]
    public void IsPushedOutOfWhatMovedIntoIt()
    {
        using var h = new Host();
        h.Floor();
        var (go, mover) = Character(h, new Vector3(0f, 0.01f, 0f));
        // The door fills x from 0.3 to 0.9 and so overlaps the capsule, which reaches 0.4, by 0.1
        // m.
        h.Box("Door", new Vector3(0.6f, 1f, 0f), new Vector3(0.6f, 2f, 2f), layer: 12);
        // Even a zero move has to resolve overlaps; the shortest way out is 0.1 m towards -X.
        mover.Move(Vector3.Zero);
        Assert.InRange(go.Transform.Position.X, -0.15f, -0.1f);
        // The radius is 0.01 m smaller than the capsule's, so mere touching does not count, and
        // the mask limits the check to the door's layer.
        Assert.False(h.World.Physics.CheckSphere(go.Transform.Position + new Vector3(0f, 0.9f, 0f), 0.39f, 1 << 12));
    }
}
