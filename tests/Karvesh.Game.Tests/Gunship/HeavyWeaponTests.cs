/*
 * Checks the two weapons of the boss apart from its flight: the minigun, whose bullets are
 * particles, and the rocket with its blast. The gun is built by hand and fired with an exact
 * number of bullets. Rockets are copied from the prefab of a boss created far away, placed by the
 * test and then activated. Results are read from the weapon's own counters and from the player's
 * health.
 */
using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Rendering;
using Karvesh.Game.Combat;
using Karvesh.Game.Kit;
using Karvesh.Game.Tests.Kit;

namespace Karvesh.Game.Tests.Gunship;

public sealed class HeavyWeaponTests
{
    // An emitter like the boss's: straight bullets against the player or what stands before it.
    private static (Minigun Gun, ParticleSystem Part) Gun(KitFixture f, Vector3 at, Vector3 towards)
    {
        var go = f.World.CreateObject("Minigun");
        go.Transform.SetPositionAndRotation(at, MathUtil.LookRotation(towards - at));
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        // With no play on awake and no emission rate, the only bullets are those the test emits
        // itself, so hits can be counted exactly.
        ps.EmissionRate = 0f;
        ps.ShapeAngle = 0f;
        ps.ShapeRadius = 0f;
        ps.StartSpeed = 120f;
        ps.StartLifetime = 2f;
        ps.CollisionEnabled = true;
        ps.CollisionLayerMask = GunshipFactory.ProjectileMask;
        return (go.AddComponent<Minigun>(), ps);
    }

    [Theory]
    [InlineData(false, 3, 6f)]
    [InlineData(true, 0, 0f)]
    public void Three_bullets_reaching_the_player_in_one_call_are_three_hits_of_two_and_bullets_into_cover_do_nothing(bool cover, int hits, float damage)
    {
        using var f = new KitFixture();
        var player = f.Player(new Vector3(0, 0, 20));
        var health = player.GetComponent<CharacterHealth>()!;
        // The wall stands between the gun at z = 0 and the player at z = 20, and reaches from -0.5
        // to 2.5 m in height, so bullets flying at 1.1 m run into it.
        if (cover) f.Wall(new Vector3(0, 1, 14), new Vector3(4, 3, 0.5f));
        f.Step(5);
        var (gun, ps) = Gun(f, new Vector3(0, 1.1f, 0), player.Transform.Position + new Vector3(0, 1.1f, 0));
        f.Step();
        var before = health.Health;
        ps.Emit(3);
        // At 120 units a second the 20 units to the player take a sixth of a second, or ten steps
        // of 1/60 s; twenty leave a margin.
        f.Step(20);
        Assert.Equal(hits, gun.HitsDealt);
        Assert.Equal(damage, before - health.Health, 3);
        // Separates three hits of 2 from a single hit of 6, which would cost the same health.
        if (hits > 0) Assert.Equal(2f, health.LastHit.Damage);
    }

    /// <summary>
    /// The limit is exclusive: exactly 10 is out of reach. The blast sits off the origin, so
    /// measuring from the origin by mistake would fail the first row: the player at (12.9, 0, 4) is
    /// about 13.5 from there.
    /// </summary>
    [Theory]
    [InlineData(9.9f, true)]
    [InlineData(10f, false)]
    [InlineData(10.5f, false)]
    public void The_blast_reaches_a_player_only_closer_than_ten_units(float distance, bool reaches) =>
        Assert.Equal(reaches, Rocket.Reaches(new Vector3(3, 0, 4), new Vector3(3 + distance, 0, 4)));

    [Theory]
    [InlineData(9.9f, 50f)]
    [InlineData(12f, 0f)]
    public void A_rocket_explodes_on_its_first_impact_and_hurts_a_player_within_ten_units(float distance, float damage)
    {
        using var f = new KitFixture();
        var player = f.Player(new Vector3(0, 0, 0));
        var health = player.GetComponent<CharacterHealth>()!;
        // Health is set to a known 200, so the loss can be worked out at the end and 50 fits in
        // without being cut short.
        health.MaxHealth = health.Health = 200f;
        f.Step(10);
        var p = player.Transform.Position;
        var rig = GunshipFactory.Create(f.World, new Vector3(0, 30, -80), [new Vector3(0, 30, -60)], [new Vector3(0, 30, -50)]);
        // The rocket is to look along -Y, parallel to the usual up axis, so the rotation is given
        // X as its up direction.
        var rocket = f.World.Instantiate(rig.rocketPrefab!);
        // Straight down onto the sand beside the player.
        rocket.Transform.SetPositionAndRotation(p + new Vector3(distance, 6, 0), MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitX));
        rocket.SetActive(true);
        var shown = f.Effects.ExplosionsShown;
        var r = rocket.GetComponent<Rocket>()!;
        f.Seconds(1f);
        // One impact, one more explosion and an inactive object together show that the rocket
        // ended at its first contact.
        Assert.Equal(1, r.Impacts);
        Assert.False(rocket.ActiveSelf);
        Assert.Equal(shown + 1, f.Effects.ExplosionsShown);
        Assert.Equal(damage, 200f - health.Health, 3);
    }

    [Fact]
    public void A_collision_call_without_an_event_for_the_object_hit_neither_explodes_nor_ends_the_rocket()
    {
        using var f = new KitFixture();
        f.Player(Vector3.Zero);
        var rig = GunshipFactory.Create(f.World, new Vector3(0, 30, -80), [new Vector3(0, 30, -60)], [new Vector3(0, 30, -50)]);
        var rocket = f.World.Instantiate(rig.rocketPrefab!);
        // At 50 units up the rocket is clear of ground and walls, so the only contact in this test
        // is the call made by hand.
        rocket.Transform.Position = new Vector3(0, 50, 0);
        rocket.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitY);
        rocket.SetActive(true);
        f.Step();
        var r = rocket.GetComponent<Rocket>()!;
        var wall = f.Wall(new Vector3(30, 1, 0), Vector3.One);
        var other = f.Wall(new Vector3(-30, 1, 0), Vector3.One);
        // The call names one wall while its only event belongs to the other, so no event matches
        // the object hit and the rocket must stay active with no impact counted.
        r.Impact(wall, [new ParticleCollisionEvent { Collider = other.GetComponent<Karvesh.Engine.Physics.Collider>(), GameObject = other, Intersection = Vector3.Zero }]);
        Assert.Equal(0, r.Impacts);
        Assert.True(rocket.ActiveSelf);
    }
}
