using System.Numerics;
using Karvesh.Engine;
using Karvesh.Game.Combat;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Tests.Gunship;

public sealed class HelicopterTests
{
    [Fact]
    public void A_hit_during_the_approach_does_nothing_and_the_boss_becomes_hittable_with_its_bar_when_it_ends()
    {
        using var rig = new GunshipRig();
        rig.Step(30);
        rig.Heli.TakeHit(500f);
        Assert.Equal(1000f, rig.Heli._hp);
        Assert.False(rig.Heli.halfHP);
        Assert.False(rig.Heli.healthBar is { ActiveSelf: true });

        rig.Arrive();
        rig.Heli.TakeHit(100f);
        Assert.Equal(900f, rig.Heli._hp);
        rig.Step(2);
        Assert.Equal(0.9f, rig.Heli.Value, 3);
    }

    [Fact]
    public void One_hit_from_above_half_to_zero_starts_the_half_health_series_and_the_death_in_the_same_call()
    {
        using var rig = new GunshipRig();
        rig.Arrive();
        rig.Heli.TakeHit(1200f);
        Assert.True(rig.Heli.halfHP);
        Assert.True(rig.Heli.death);
        Assert.False(rig.Heli.GunsFiring);
        // The half-health series runs on: smoke shows a little over a second later, while the boss falls.
        rig.Seconds(1.2f);
        Assert.True(rig.Heli.smokes[0].ActiveSelf && rig.Heli.smokes[1].ActiveSelf);
        // Dead, further hits are ignored.
        var left = rig.Heli._hp;
        rig.Heli.TakeHit(10f);
        Assert.Equal(left, rig.Heli._hp);
    }

    [Fact]
    public void A_far_player_keeps_the_boss_at_its_point_until_a_move_is_drawn_and_a_two_point_route_alternates_one_then_zero()
    {
        using var rig = new GunshipRig();
        rig.Arrive();
        // The first rocket strike is at least ten seconds off: until then nothing can draw a move.
        rig.Seconds(8f);
        Assert.Equal(-1, rig.Heli.TargetPoint);
        Assert.Equal(0, rig.Heli.RocketsFired);

        rig.Heli.changePosition = true;
        Assert.True(rig.StepUntil(() => rig.Heli.Arrivals == 1, 20f) < 20f);
        Assert.Equal(1, rig.Heli.TargetPoint);

        // The half-health series forces the next move, to point 0.
        rig.Heli.changePosition = false;
        rig.Heli.TakeHit(600f);
        Assert.True(rig.StepUntil(() => rig.Heli.Arrivals == 2, 25f) < 25f);
        Assert.Equal(0, rig.Heli.TargetPoint);
    }

    [Fact]
    public void A_player_inside_the_reaction_radius_sends_the_boss_on_to_its_next_point()
    {
        using var rig = new GunshipRig(playerAt: new Vector3(0, 0, -10));
        rig.Arrive();
        Assert.True(rig.StepUntil(() => rig.Heli.TargetPoint == 1, 5f) < 5f);
    }

    // A burst is 2.8 s of fire counted in frame deltas; the flight counts physics steps, so at 20 and at 60 frames a
    // second the boss is in the same place at the same game time while the bursts last the same.
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 20f)]
    public void The_burst_lasts_its_frame_counted_length_and_the_flight_its_physics_steps(float frame)
    {
        using var rig = new GunshipRig(frame: frame);
        rig.Seconds(3f);
        var flown = rig.Heli.Transform.Position;
        Assert.InRange(flown.Z, -60f + 3f * 14f * 0.6f, -60f + 3f * 14f + 1f);
        rig.Arrive();
        Assert.True(rig.StepUntil(() => rig.Heli.GunsFiring, 10f) < 10f);
        var firing = rig.StepUntil(() => !rig.Heli.GunsFiring, 10f);
        Assert.InRange(firing, 2.8f - 0.001f, 2.8f + frame + 0.001f);

        // The same moment at the other frame rate puts the boss at the same point of its approach, within a few
        // physics steps (the first frame, when the flight starts, comes at a different time); a flight counted in
        // frames would be a third as far at 20 frames a second.
        using var other = new GunshipRig(frame: frame < 0.03f ? 1f / 20f : 1f / 60f);
        other.Seconds(3f);
        Assert.True(Vector3.Distance(flown, other.Heli.Transform.Position) < 1.5f, $"{flown} against {other.Heli.Transform.Position}");
    }

    [Fact]
    public void The_rocket_marker_goes_to_the_player_when_the_ray_meets_nothing()
    {
        // No ground and no collider on the player: the ray from the boss meets nothing at all.
        using var world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 3 });
        var player = world.CreateObject("Player");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(30, 0, 40);
        var heli = GunshipFactory.Create(world, new Vector3(0, 15, 0), [new Vector3(0, 15, 20)], [new Vector3(10, 15, 10)]);
        heli.player = player.Transform;
        Assert.Equal(player.Transform.Position, heli.DirectionToPlayer());
    }

    [Fact]
    public void The_marker_lands_where_the_ray_to_the_player_meets_cover_scaled_by_the_blast_radius()
    {
        using var rig = new GunshipRig(playerAt: new Vector3(0, 0, 40));
        rig.Fixture.Wall(new Vector3(0, 1, 36), new Vector3(6, 2, 0.5f));
        rig.Arrive();
        Assert.True(rig.StepUntil(() => rig.Heli._explosion is not null, 40f) < 40f, "no strike was marked");
        var marker = rig.Heli._explosion!;
        Assert.True(marker.ActiveSelf);
        Assert.Equal(Vector3.One * rig.Heli.radiusExpl, marker.Transform.LocalScale);
        Assert.InRange(marker.Transform.Position.Z, 35f, 36f);
        // Two seconds later the rocket flies, lands and clears the marker.
        Assert.True(rig.StepUntil(() => rig.Heli.RocketsFired == 1, 3f) < 3f);
        Assert.True(rig.StepUntil(() => rig.Heli._explosion is null, 5f) < 5f);
        Assert.False(marker.ActiveSelf);
    }

    [Fact]
    public void The_dead_boss_spins_falls_and_crashes_once_however_many_contacts_follow()
    {
        using var rig = new GunshipRig();
        rig.Arrive();
        rig.Heli.TakeHit(2000f);
        var heliObject = rig.Heli.GameObject;
        var yaw = rig.Heli.Transform.Forward;
        Assert.True(rig.StepUntil(() => rig.Heli.Crashed, 10f) < 10f, "the wreck never reached the ground");
        Assert.NotEqual(yaw, rig.Heli.Transform.Forward);
        Assert.Equal(1, rig.Referee.Passed);
        // More contacts in the moment before the wreck is removed change nothing.
        rig.Heli.Crash();
        rig.Heli.Crash();
        Assert.Equal(1, rig.Referee.Passed);
        Assert.NotNull(rig.Heli.finalExplosion);
        Assert.Null(rig.Heli.finalExplosion!.Transform.Parent);
        Assert.True(rig.Heli.finalExplosion.ActiveSelf);
        rig.Seconds(0.3f);
        Assert.False(heliObject.IsAlive);
        Assert.Equal(1, rig.Referee.Passed);
    }

    [Fact]
    public void A_live_boss_touching_something_is_no_crash()
    {
        using var rig = new GunshipRig();
        rig.Arrive();
        rig.Heli.Crash();
        Assert.False(rig.Heli.Crashed);
        Assert.Equal(0, rig.Referee.Passed);
    }

    [Fact]
    public void The_players_rifle_hurts_the_boss_through_its_collider()
    {
        using var rig = new GunshipRig(playerAt: new Vector3(0, 0, 20));
        rig.Arrive();
        var before = rig.Heli._hp;
        var motor = rig.Player.GetComponent<CharacterMotor>()!;
        var target = rig.Heli.Transform.Position;
        var hits = 0;
        for (var i = 0; i < 120 && rig.Heli._hp == before; i++)
        {
            motor.AimTarget = rig.Heli.Transform.Position;
            motor.FireHeld = true;
            rig.Step();
            hits++;
        }
        Assert.True(rig.Heli._hp < before, $"no shot reached the boss at {target}");
    }
}

internal static class HelicopterTestExtensions
{
    public static void TakeHit(this Helicopter heli, float damage) =>
        heli.GameObject.SendMessage(CharacterHealth.OnHitMessage, GunshipRig.HitOf(damage));
}
