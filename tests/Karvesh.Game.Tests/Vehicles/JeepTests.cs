/*
 * Drives a jeep over the kit fixture's ground and checks its motion: forward drive, turning,
 * coasting, the edge of the ground, a kerb and a wall. Parked builds the fixture with a jeep and a
 * driver in it; each test then sets Throttle and Steer directly, steps physics frames and compares
 * position, heading and speed with ranges. The ranges leave room for tuning while still catching a
 * jeep that sinks, tips or stays put. Heading 0 looks along +z and 90 along +x.
 */
using System.Numerics;
using Karvesh.Game.Kit;
using Karvesh.Game.Tests.Kit;

namespace Karvesh.Game.Tests.Vehicles;

public sealed class JeepTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it, which the tests do with a using
    /// right after the call. The jeep stands for one step before it is given its driver.
    /// </summary>
    private static (KitFixture Fix, Jeep Jeep, Engine.Core.GameObject Driver) Parked(float heading = 0f)
    {
        var fix = new KitFixture();
        var jeep = VehicleFactory.CreateJeep(fix.World, "Jeep", Vector3.Zero, heading);
        var driver = fix.World.CreateObject("Driver");
        fix.Step();
        jeep.Driver = driver;
        return (fix, jeep, driver);
    }

    [Fact]
    public void On_flat_ground_it_drives_forward_turns_and_neither_sinks_nor_flies()
    {
        var (fix, jeep, _) = Parked();
        using var _ = fix;
        var minY = float.MaxValue;
        var maxY = float.MinValue;
        // Height is sampled on every frame, since a short hop or dip would be gone by the time the
        // run ends.
        void Track(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                fix.Step();
                minY = MathF.Min(minY, jeep.Transform.Position.Y);
                maxY = MathF.Max(maxY, jeep.Transform.Position.Y);
            }
        }
        jeep.Throttle = 1f;
        Track(180);
        var ahead = jeep.Transform.Position;
        Assert.InRange(ahead.Z, 20f, 60f);
        Assert.InRange(MathF.Abs(ahead.X), 0f, 0.2f);
        Assert.InRange(jeep.Speed, 10f, jeep.MaxSpeed + 0.1f);

        jeep.Steer = 1f;
        Track(120);
        // The look follows: the front wheels are turned to the right, the rear ones only spin.
        var front = Vector3.Transform(Vector3.UnitX, jeep.FrontWheels[0].LocalRotation);
        // A wheel spinning about its own axle leaves the x axis where it is, so any change in that
        // axis comes from steering. Turned right by an angle a, the axle's z becomes -sin a; below
        // -0.3 means more than about 17 degrees.
        var rear = Vector3.Transform(Vector3.UnitX, jeep.RearWheels[0].LocalRotation);
        Assert.True(front.Z < -0.3f, $"front axle {front}");
        Assert.True(rear.X > 0.999f, $"rear axle {rear}");
        // A right turn: heading swings clockwise and the jeep drifts to +x.
        Assert.InRange(jeep.Heading, 40f, 180f);
        // Measured from where the turn began, as the straight run had kept x within 0.2 m of zero.
        Assert.True(jeep.Transform.Position.X > ahead.X + 3f);
        Assert.InRange(minY, -0.05f, 0.05f);
        Assert.InRange(maxY, -0.05f, 0.05f);
        // Upright: its up stays up.
        Assert.True(Vector3.Transform(Vector3.UnitY, jeep.Transform.Rotation).Y > 0.999f);

        // Brake, then reverse.
        jeep.Steer = 0f;
        jeep.Throttle = -1f;
        // Time enough to shed the forward speed and gather some backwards; Speed is signed, so
        // reverse reads below zero.
        fix.Step(150);
        Assert.True(jeep.Speed < -1f);
    }

    [Fact]
    public void It_does_not_turn_standing_still_and_rolls_to_a_stop_without_a_driver()
    {
        var (fix, jeep, _) = Parked(heading: 90f);
        using var _ = fix;
        // Full lock with no throttle: the heading may wander by half a degree at most, as steering
        // needs the jeep to be moving.
        jeep.Steer = 1f;
        fix.Step(60);
        Assert.InRange(jeep.Heading, 89.5f, 90.5f);
        jeep.Steer = 0f;
        jeep.Throttle = 1f;
        fix.Step(90);
        Assert.True(jeep.Transform.Position.X > 5f);
        // The throttle is left at 1 on purpose: without a driver it must no longer count, and the
        // jeep rolls out to a standstill.
        jeep.Driver = null;
        fix.Step(600);
        Assert.InRange(jeep.Speed, -0.01f, 0.01f);
    }

    [Fact]
    public void At_the_edge_of_the_ground_it_stops_instead_of_driving_over_the_brink()
    {
        var (fix, jeep, _) = Parked();
        using var _ = fix;
        jeep.Throttle = 1f;
        fix.Seconds(12f); // the fixture's ground ends 100 m ahead
        Assert.InRange(jeep.Transform.Position.Z, 90f, 100.5f);
        Assert.InRange(jeep.Transform.Position.Y, -0.1f, 0.1f);
        // Stopping at the brink must not lock the jeep in place; reverse has to bring it back from
        // there.
        jeep.Throttle = -1f;
        fix.Seconds(3f);
        Assert.True(jeep.Transform.Position.Z < 95f, "it can back away again");
    }

    [Fact]
    public void A_wall_stops_it_and_a_kerb_lifts_it_over_without_tipping_it()
    {
        var (fix, jeep, _) = Parked();
        using var _ = fix;
        // A kerb 0.3 m high across z 11.4 to 12.6, low enough to climb.
        fix.Wall(new Vector3(0f, 0.15f, 12f), new Vector3(6f, 0.3f, 1.2f));
        // The wall is 1 m thick around z 30, so its near face is at 29.5; the jeep's centre has to
        // stop short of that by at least 0.9 m, to leave room for its front.
        fix.Wall(new Vector3(0f, 1.5f, 30f), new Vector3(8f, 3f, 1f));
        jeep.Throttle = 1f;
        var top = 0f;
        for (var i = 0; i < 360; i++)
        {
            fix.Step();
            // Height is taken only while the jeep's centre is within 0.5 m of the kerb's middle,
            // so the 0.15 to 0.4 range speaks of the climb and not of the approach.
            if (MathF.Abs(jeep.Transform.Position.Z - 12f) < 0.5f) top = MathF.Max(top, jeep.Transform.Position.Y);
        }
        Assert.InRange(top, 0.15f, 0.4f);
        Assert.InRange(jeep.Transform.Position.Z, 26f, 28.6f);
        Assert.InRange(jeep.Transform.Position.Y, -0.05f, 0.05f);
        Assert.True(Vector3.Transform(Vector3.UnitY, jeep.Transform.Rotation).Y > 0.999f);
    }
}
