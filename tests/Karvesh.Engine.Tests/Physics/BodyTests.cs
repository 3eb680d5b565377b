/*
 * Checks how rigid bodies fall, sleep, collide, respond to forces and carry colliders by
 * simulating small scenes and asserting on the outcome. A test opens its own disposable Host,
 * fills it with the PhysicsScene helpers, advances it and then reads transforms, bodies, ray hits
 * or a Recorder's log. A step lasts 0.02 s, so 50 steps make one second, and the expected ranges
 * are worked out from that. The allocation test calls the physics step directly, so that the rest
 * of a host frame is not measured.
 */
using System.Numerics;
using Karvesh.Engine.Physics;
using Karvesh.Engine.Tests.Support;

namespace Karvesh.Engine.Tests.Physics;

public sealed class BodyTests
{
    [Fact]
    public void DroppedSphereFallsUnderGravityAndRestsOnStaticBox()
    {
        using var h = new Host();
        h.Floor();
        var ball = h.Ball("Ball", new Vector3(0f, 5f, 0f));
        h.Steps(25);
        // Half a second of free fall: 5 - g t² / 2 ≈ 3.77.
        Assert.InRange(ball.Transform.Position.Y, 3.6f, 3.95f);
        // After 25 steps (0.5 s) the speed is g × 0.5 ≈ 4.9 m/s downwards; the range leaves room
        // for the integrator's discretisation.
        Assert.InRange(ball.GetComponent<Rigidbody>()!.Velocity.Y, -5.3f, -4.5f);
        // Three more seconds are plenty: the 4.5 m drop takes about 1 s and the rest is settling
        // time. The centre then sits one radius, 0.5 m, above the floor's top at y = 0.
        h.Steps(150);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(ball.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f);
    }

    /// <summary>
    /// The two rows isolate one reason each for staying put: a kinematic body with gravity on, and
    /// a dynamic body with gravity off. In the 50 steps a falling ball would drop about 4.9 m, so a
    /// failure is unmistakable.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void KinematicOrGravityFreeBodiesStayPut(bool kinematic, bool useGravity)
    {
        using var h = new Host();
        var ball = h.Ball("Ball", new Vector3(0f, 5f, 0f), kinematic: kinematic);
        ball.GetComponent<Rigidbody>()!.UseGravity = useGravity;
        h.Steps(50);
        Assert.Equal(5f, ball.Transform.Position.Y, 3);
    }

    [Fact]
    public void GravitySwitchedOnWhileAsleepWakesTheBody()
    {
        using var h = new Host();
        var ball = h.Ball("Ball", new Vector3(0f, 5f, 0f));
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        // The body has to be really asleep before gravity returns, otherwise the test would pass
        // without any waking.
        Assert.True(h.RunUntil(() => rb.IsSleeping, 500, PhysicsScene.Step), "a still body should fall asleep");
        rb.UseGravity = true;
        // Ten steps are 0.2 s, a fall of roughly 0.2 m to about y = 4.8, which clears the 4.9
        // limit below.
        h.Steps(10);
        Assert.False(rb.IsSleeping);
        Assert.True(ball.Transform.Position.Y < 4.9f);
    }

    [Fact]
    public void MovingADynamicBodysTransformTeleportsIt()
    {
        using var h = new Host();
        var ball = h.Ball("Ball", new Vector3(0f, 5f, 0f));
        // Without gravity the body keeps exactly the position it was given, so the comparison
        // after the step can be exact.
        ball.GetComponent<Rigidbody>()!.UseGravity = false;
        h.Steps(2);
        ball.Transform.Position = new Vector3(3f, 2f, 1f);
        h.Steps(1);
        Assert.Equal(new Vector3(3f, 2f, 1f), ball.GetComponent<Rigidbody>()!.Position);
        // Reading the body alone would not show that its shape moved too. The downward ray at x =
        // 3, z = 1 must meet the sphere's top at 2 + 0.5 = 2.5.
        Assert.True(h.World.Physics.Raycast(new Vector3(3f, 10f, 1f), -Vector3.UnitY, out var hit));
        Assert.Equal(2.5f, hit.Point.Y, 3);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 4f, 2f)]
    [InlineData(ForceMode.VelocityChange, 4f, 4f)]
    [InlineData(ForceMode.Force, 100f, 1f)] // 100 N on 2 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 100f, 2f)]
    public void AddForceModes(ForceMode mode, float amount, float expectedSpeed)
    {
        using var h = new Host();
        var ball = h.Ball("Ball", Vector3.Zero);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        // A mass other than 1 separates the modes: Impulse gives 4 / 2 = 2 m/s and VelocityChange
        // 4 m/s, while Force gives 100 / 2 × 0.02 = 1 m/s and Acceleration 100 × 0.02 = 2 m/s.
        rb.Mass = 2f;
        rb.AddForce(new Vector3(amount, 0f, 0f), mode);
        h.Steps(1);
        Assert.Equal(expectedSpeed, rb.Velocity.X, 2);
        Assert.True(ball.Transform.Position.X > 0f);
    }

    [Fact]
    public void KinematicBodyFollowsItsTransformAndPushesDynamicOnes()
    {
        using var h = new Host();
        var pusher = h.World.CreateObject("Pusher");
        pusher.Transform.Position = new Vector3(-3f, 0.5f, 0f);
        pusher.AddComponent<BoxCollider>();
        pusher.AddComponent<Rigidbody>().IsKinematic = true;
        var crate = h.World.CreateObject("Crate");
        crate.AddComponent<BoxCollider>();
        crate.Transform.Position = new Vector3(0f, 0.5f, 0f);
        crate.AddComponent<Rigidbody>().UseGravity = false;
        var log = crate.AddComponent<Recorder>();
        // Sixty moves of 0.05 m take the pusher from x = -3 to 0. One step per move makes it a
        // steady 2.5 m/s push instead of a single 3 m jump past the contact.
        for (var i = 0; i < 60; i++)
        {
            pusher.Transform.Position += new Vector3(0.05f, 0f, 0f);
            h.Steps(1);
        }
        Assert.Equal(0f, pusher.Transform.Position.X, 3);
        Assert.Equal(0f, pusher.GetComponent<Rigidbody>()!.Position.X, 2);
        // Both boxes are 1 m wide, so with the pusher's centre at 0 its front face is at 0.5 and
        // the crate's centre must have been driven to about 1.
        Assert.True(crate.Transform.Position.X > 0.9f, $"crate at {crate.Transform.Position}");
        Assert.Contains("hit:Pusher", log.Events);
    }

    [Fact]
    public void CollisionEnterReachesBothSidesOnceWithPointNormalAndVelocity()
    {
        using var h = new Host();
        var floor = h.Floor();
        var floorLog = floor.AddComponent<Recorder>();
        var ball = h.Ball("Ball", new Vector3(1f, 2f, 0f));
        var ballLog = ball.AddComponent<Recorder>();
        // The ball lands after about 0.55 s and then lies on the floor for the rest of the 2 s, so
        // a count of 1 also shows that lasting contact does not raise the event again.
        h.Steps(100);
        Assert.Equal(1, ballLog.Count("hit:Floor"));
        Assert.Equal(1, floorLog.Count("hit:Ball"));
        // The normal points towards the object that receives the callback: up for the ball, down
        // for the floor.
        Assert.True(Vector3.Distance(ballLog.LastNormal, Vector3.UnitY) < 0.01f, $"normal {ballLog.LastNormal}");
        Assert.True(Vector3.Distance(floorLog.LastNormal, -Vector3.UnitY) < 0.01f);
        Assert.Equal(0f, ballLog.LastPoint.Y, 1);
        Assert.Equal(1f, ballLog.LastPoint.X, 1);
        // Fell 1.5 m: about 5.4 m/s, the floor rising towards the ball as the ball sees it.
        Assert.InRange(ballLog.LastRelativeVelocity.Y, 4.5f, 6f);
        Assert.InRange(floorLog.LastRelativeVelocity.Y, -6f, -4.5f);
    }

    [Fact]
    public void CollidersOnAChildMoveWithTheParentsBody()
    {
        using var h = new Host();
        h.Floor();
        var root = h.World.CreateObject("Root");
        root.Transform.Position = new Vector3(0f, 3f, 0f);
        var child = h.World.CreateObject("Child", root.Transform);
        child.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        child.AddComponent<BoxCollider>();
        // The body is added after the child's collider, so the collider has to be attached to a
        // body that arrives later, on an ancestor.
        var rb = root.AddComponent<Rigidbody>();
        // The box hangs a metre below the root; with rotation locked it cannot tip over, and the
        // root's height stays a direct measure of where the box rests.
        rb.FreezeRotation = true;
        var log = root.AddComponent<Recorder>();
        Assert.Same(rb, child.GetComponent<BoxCollider>()!.AttachedRigidbody);
        h.Steps(150);
        // The child's box (bottom 1.5 m below the root) rests on the floor.
        Assert.InRange(root.Transform.Position.Y, 1.45f, 1.55f);
        // The recorder sits on the root, which has the body but no collider, so the child's
        // contact must be reported to the body's object.
        Assert.Contains("hit:Floor", log.Events);
        // Without the body the collider turns static where it stands.
        rb.Enabled = false;
        Assert.Null(child.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.True(h.World.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(child, hit.GameObject);
    }

    [Fact]
    public void CopiedBodiesAndCollidersGetTheirOwnPhysics()
    {
        using var h = new Host();
        var ball = h.Ball("Ball", new Vector3(0f, 5f, 0f));
        ball.GetComponent<Rigidbody>()!.UseGravity = false;
        var copy = h.World.Instantiate(ball);
        // Moving the copy 4 m aside lets the ray at x = 4 tell the two apart: it can hit only if
        // the copy has a shape of its own at the new place.
        copy.Transform.Position = new Vector3(4f, 5f, 0f);
        h.Steps(2);
        Assert.NotSame(ball.GetComponent<SphereCollider>()!.AttachedRigidbody, copy.GetComponent<SphereCollider>()!.AttachedRigidbody);
        Assert.Equal(2, h.World.Physics.BodyCount);
        Assert.True(h.World.Physics.Raycast(new Vector3(4f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(copy, hit.GameObject);
    }

    [Fact]
    public void SteadyStateStepsDoNotAllocate()
    {
        using var h = new Host();
        h.Floor();
        // The zone spans x and z from -3 to 3 and y from 0 to 2, so the row of balls lies in it
        // and trigger overlaps are part of the measured work. The pusher at z = 5 stays outside.
        h.Box("Zone", new Vector3(0f, 1f, 0f), new Vector3(6f, 2f, 6f), trigger: true).AddComponent<Recorder>();
        var balls = new List<Karvesh.Engine.Core.GameObject>();
        for (var i = 0; i < 5; i++) balls.Add(h.Ball("Ball" + i, new Vector3(i * 1.5f - 3f, 0.5f, 0f)));
        var pusher = h.Ball("Pusher", new Vector3(0f, 0.5f, 5f), kinematic: true);
        var physics = h.World.Physics;
        void Run(int n)
        {
            for (var i = 0; i < n; i++)
            {
                // Keep things moving so nothing sleeps: a kinematic sweeping back and forth and a shove now and then.
                pusher.Transform.Position = new Vector3(MathF.Sin(i * 0.05f) * 4f, 0.5f, 5f);
                // Balls take turns, so each gets a 0.01 m/s nudge every fifth step.
                balls[i % 5].GetComponent<Rigidbody>()!.AddForce(new Vector3(0f, 0f, 0.01f), ForceMode.VelocityChange);
                physics.Step(0.02f);
            }
        }
        // Warm-up: growth of buffers and first-time work should happen here and not in the
        // measured run.
        Run(200);
        Assert.Equal(0, Allocations.Steady(() => Run(100)));
        // Guards the measurement: a sleeping scene could show zero allocations without exercising
        // the solver.
        Assert.False(balls[0].GetComponent<Rigidbody>()!.IsSleeping);
    }
}
