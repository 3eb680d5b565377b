/*
 * Checks when trigger volumes report enter and exit, and to whom. Zone places a 2 m trigger cube
 * at the origin with a Recorder, Visitor builds one of four kinds of moving object, and Advance
 * moves it in the way that suits its kind, so one test body covers them all. The tests then
 * compare the recorded event lists, mostly in full, which catches missing, repeated and misordered
 * events alike.
 */
using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Physics;
using Karvesh.Engine.Tests.Support;

namespace Karvesh.Engine.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>
    /// The ways an object can move through a trigger: by transform with a kinematic body, by
    /// velocity, by a character's Move, or by transform with no body at all.
    /// </summary>
    public enum Mover
    {
        KinematicBody,
        DynamicBody,
        Character,
        PlainCollider,
    }

    /// <summary>A 2 m trigger cube at the origin with a recorder on it.</summary>
    private static (GameObject Zone, Recorder Log) Zone(Host h)
    {
        var zone = h.Box("Zone", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        return (zone, zone.AddComponent<Recorder>());
    }

    private static GameObject Visitor(Host h, Mover kind, Vector3 at)
    {
        var go = h.World.CreateObject("Visitor");
        go.Transform.Position = at;
        switch (kind)
        {
            case Mover.Character:
                var mover = go.AddComponent<CharacterMover>();
                // Centred on the origin with radius 0.25, the capsule reaches as far along X as
                // the sphere of the other kinds, so all kinds should enter at the same step.
                mover.Center = Vector3.Zero;
                mover.Height = 1f;
                mover.Radius = 0.25f;
                break;
            default:
                go.AddComponent<SphereCollider>().Radius = 0.25f;
                if (kind == Mover.PlainCollider) break;
                var rb = go.AddComponent<Rigidbody>();
                rb.IsKinematic = kind == Mover.KinematicBody;
                // Without this a dynamic visitor would drop away before it reached the zone.
                rb.UseGravity = false;
                break;
        }
        return go;
    }

    private static void Advance(GameObject go, Mover kind, Vector3 delta)
    {
        // A dynamic body gets a velocity that covers delta in the next step (0.1 / 0.02 = 5 m/s),
        // so it moves only when the host steps. The others are displaced at once.
        if (kind == Mover.Character) go.GetComponent<CharacterMover>()!.Move(delta);
        else if (kind == Mover.DynamicBody) go.GetComponent<Rigidbody>()!.Velocity = delta / (float)PhysicsScene.Step;
        else go.Transform.Position += delta;
    }

    [Theory]
    [InlineData(Mover.KinematicBody)]
    [InlineData(Mover.DynamicBody)]
    [InlineData(Mover.Character)]
    [InlineData(Mover.PlainCollider)]
    public void PassingThroughEntersAndExitsOnceOnBothSides(Mover kind)
    {
        using var h = new Host();
        var (_, zoneLog) = Zone(h);
        var visitor = Visitor(h, kind, new Vector3(-4f, 0f, 0f));
        var visitorLog = visitor.AddComponent<Recorder>();
        h.Steps(1);
        var enteredAt = -1;
        // Eighty moves of 0.1 m lead from x = -4 to 4, well past the far side, so the exit has
        // happened too.
        for (var i = 0; i < 80; i++)
        {
            Advance(visitor, kind, new Vector3(0.1f, 0f, 0f));
            h.Steps(1);
            if (enteredAt < 0 && zoneLog.Events.Count > 0) enteredAt = i;
        }
        Assert.True(visitor.Transform.Position.X > 3f, $"visitor at {visitor.Transform.Position}");
        Assert.Equal(["enter:Visitor", "exit:Visitor"], zoneLog.Events);
        Assert.Equal(["enter:Zone", "exit:Zone"], visitorLog.Events);
        // Entered when the 0.25 m sphere first touched the face at x = -1.
        Assert.InRange(enteredAt, 26, 29);
    }

    [Theory]
    [InlineData("disable trigger")]
    [InlineData("disable visitor")]
    [InlineData("destroy trigger")]
    [InlineData("destroy visitor")]
    [InlineData("deactivate visitor")]
    public void LeavingThePhysicsWorldCountsAsExit(string how)
    {
        using var h = new Host();
        var (zone, zoneLog) = Zone(h);
        // Starts inside the zone, so the enter event comes without any movement and the exit can
        // come only from the removal below.
        var visitor = Visitor(h, Mover.KinematicBody, Vector3.Zero);
        var visitorLog = visitor.AddComponent<Recorder>();
        h.Steps(2);
        Assert.Equal(["enter:Visitor"], zoneLog.Events);
        switch (how)
        {
            case "disable trigger": zone.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "disable visitor": visitor.GetComponent<SphereCollider>()!.Enabled = false; break;
            case "destroy trigger": h.World.Destroy(zone); break;
            case "destroy visitor": h.World.Destroy(visitor); break;
            default: visitor.SetActive(false); break;
        }
        h.Steps(5);
        // Picks the log on the side that was not removed or switched off, since a destroyed object
        // need not receive its own exit.
        var survivor = how.EndsWith("trigger", StringComparison.Ordinal) ? visitorLog : zoneLog;
        Assert.Equal(how.EndsWith("trigger", StringComparison.Ordinal) ? "exit:Zone" : "exit:Visitor", survivor.Events[^1]);
        // One enter and one exit: the five steps after the removal must not repeat the exit.
        Assert.Equal(2, survivor.Events.Count);
        if (how.StartsWith("disable", StringComparison.Ordinal))
        {
            // Both objects live on, so both hear of it, once.
            Assert.Equal(2, zoneLog.Events.Count);
            Assert.Equal(2, visitorLog.Events.Count);
        }
    }

    [Fact]
    public void BodyOnAParentHearsOfItsChildsTriggers()
    {
        using var h = new Host();
        var (_, zoneLog) = Zone(h);
        var root = h.World.CreateObject("Root");
        // Starts 5 m up, clear of the zone's top at y = 1, so the enter is caused by moving the
        // parent.
        root.Transform.Position = new Vector3(0f, 5f, 0f);
        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var rootLog = root.AddComponent<Recorder>();
        var hand = h.World.CreateObject("Hand", root.Transform);
        hand.AddComponent<SphereCollider>().Radius = 0.3f;
        var handLog = hand.AddComponent<Recorder>();
        h.Steps(1);
        root.Transform.Position = Vector3.Zero;
        h.Steps(2);
        // The zone hears of the collider's object, Hand, and only once, although both the hand and
        // the body's object Root are told about the zone.
        Assert.Equal(["enter:Hand"], zoneLog.Events);
        Assert.Equal(["enter:Zone"], handLog.Events);
        Assert.Equal(["enter:Zone"], rootLog.Events);
    }

    [Fact]
    public void StillLevelGeometryDoesNotTripTriggers()
    {
        using var h = new Host();
        var (_, zoneLog) = Zone(h);
        h.Floor().AddComponent<Recorder>();
        // Floor and wall both overlap the zone, but neither has a body or moves. This is the
        // counterpart of PlainCollider above, which does raise events because its transform is
        // moved.
        h.Box("Wall", new Vector3(1f, 0f, 0f), new Vector3(1f, 3f, 3f));
        h.Steps(10);
        Assert.Empty(zoneLog.Events);
    }

    [Fact]
    public void DynamicBodiesFallThroughTriggers()
    {
        using var h = new Host();
        h.Floor();
        var (_, zoneLog) = Zone(h);
        var ball = h.Ball("Ball", new Vector3(0f, 4f, 0f), 0.3f);
        h.Steps(100);
        Assert.InRange(ball.Transform.Position.Y, 0.25f, 0.32f);
        // The ball comes to rest at about y = 0.3, still inside the zone, which reaches up to 1,
        // so there is an enter and no exit.
        Assert.Equal(["enter:Ball"], zoneLog.Events);
    }
}
