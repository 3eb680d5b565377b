/*
 * Plays short fights in a KitFixture and checks what they report to the rest of the game: combat
 * events, registry lists, messages on the hit object, and the delayed game-over menu. Handlers are
 * attached before the action they count, then the test drives a CharacterMotor or sends "OnHit"
 * directly and steps the fixture. Direct messages take effect at once, while shots, fuses and the
 * death delay need stepped time.
 */
using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Tests.Kit;

public sealed class FightHookTests
{
    [Fact]
    public void Shots_that_hit_an_enemy_count_as_hits_and_misses_do_not()
    {
        using var f = new KitFixture();
        var player = f.Player(new Vector3(0, 0, 0));
        var motor = player.GetComponent<CharacterMotor>()!;
        var enemy = f.Soldier(new Vector3(0, 0, 12), heading: 180f);
        // With the soldier's behaviour off it does not fight back, so the shot counter should hold
        // the player's shots alone.
        enemy.Enabled = false;
        // Far more health than the burst can take, so the enemy outlives it and each hit lands on
        // a living target.
        enemy.HealthComponent!.MaxHealth = enemy.HealthComponent.Health = 10000f;
        var shots = 0;
        var playerShots = 0;
        var hits = new List<GameObject>();
        f.Combat.Events.ShotFired += g => { shots++; if (g.player) playerShots++; };
        f.Combat.Events.ShotHitEnemy += (_, target) => hits.Add(target);
        f.Step();

        // Aimed at the enemy's chest: every shot lands on it (aimed spread is well under its width at 12 m).
        motor.IsAiming = true;
        motor.AimTarget = new Vector3(0, 1.2f, 12);
        motor.FireHeld = true;
        f.Step(40);
        motor.FireHeld = false;
        // ShotsFired is a running total; this snapshot marks the end of the aimed burst for the
        // comparisons after the second one.
        var fired = motor.ShotsFired;
        // Without a minimum, the equalities below would also pass with no shots at all.
        Assert.True(fired >= 4, $"{fired} shots");
        Assert.Equal(fired, shots);
        Assert.Equal(fired, playerShots);
        Assert.Equal(fired, hits.Count);
        Assert.All(hits, h => Assert.Same(enemy.GameObject, h));
        Assert.True(enemy.HealthComponent.Health < 10000f);

        // Aimed high over its head: shots, but no hits.
        f.Step(20);
        motor.AimTarget = new Vector3(0, 8f, 12);
        motor.FireHeld = true;
        f.Step(30);
        Assert.True(motor.ShotsFired > fired);
        Assert.Equal(motor.ShotsFired, shots);
        Assert.Equal(fired, hits.Count);
    }

    [Fact]
    public void Damage_that_brings_an_enemy_to_zero_counts_one_kill_and_sends_OnDead()
    {
        using var f = new KitFixture();
        var enemy = f.Soldier(new Vector3(0, 0, 5));
        var health = enemy.HealthComponent!;
        var kills = 0;
        f.Combat.Events.EnemyKilled += _ => kills++;
        // Sits on the enemy's own object, so it receives the same messages as the enemy's
        // components.
        var dead = enemy.GameObject.AddComponent<MessageCounter>();
        f.Step();
        Assert.Contains(enemy.KitActor, f.Combat.Registry.Actors);

        // One Hit is refilled by Set for each blow. A soldier starts with 100 health, so the first
        // 60 leaves 40 with no kill, and the second takes it to zero or below.
        var hit = new Hit();
        enemy.GameObject.SendMessage("OnHit", hit.Set(Vector3.Zero, Vector3.UnitZ, 60f, null, enemy.GameObject));
        Assert.Equal(0, kills);
        enemy.GameObject.SendMessage("OnHit", hit.Set(Vector3.Zero, Vector3.UnitZ, 60f, null, enemy.GameObject));
        Assert.Equal(1, kills);
        Assert.True(health.Health <= 0f);
        Assert.Equal(1, dead.Count("OnDead"));
        Assert.Equal(2, dead.Count("OnHit"));
        // Further damage to the dead body counts nothing more; the dead leave the fight's lists.
        enemy.GameObject.SendMessage("OnHit", hit.Set(Vector3.Zero, Vector3.UnitZ, 60f, null, enemy.GameObject));
        Assert.Equal(1, kills);
        Assert.DoesNotContain(enemy.KitActor, f.Combat.Registry.Actors);
        Assert.Equal(AIState.Dead, enemy.State);

        // A player brought to zero is no kill.
        var player = f.Player(new Vector3(3, 0, 0));
        // Goes through the same "OnHit" path as the enemy's blows, so only the victim being the
        // player keeps the kill count at one.
        player.SendMessage("OnHit", hit.Set(Vector3.Zero, Vector3.UnitZ, 500f, null, player));
        Assert.True(player.GetComponent<CharacterHealth>()!.IsDead);
        Assert.Equal(1, kills);
    }

    [Fact]
    public void A_grenade_blast_hurts_with_distance_counts_enemies_caught_and_is_blocked_by_walls()
    {
        using var f = new KitFixture();
        var player = f.Player(new Vector3(0, 0, 0));
        var near = f.Soldier(new Vector3(0, 0, 10), name: "Near");
        var far = f.Soldier(new Vector3(4, 0, 10), name: "Far");
        var shielded = f.Soldier(new Vector3(-3.5f, 0, 10), name: "Shielded");
        // The wall stands between the blast and the shielded soldier. From the aimed point (0, 0,
        // 9.5) that soldier is about 3.5 m away and the far one about 4 m, so distance cannot
        // explain why the nearer of the two is unhurt.
        f.Wall(new Vector3(-1.8f, 1.5f, 10), new Vector3(0.4f, 3, 3));
        // Switched off so that they stay where they are and do not run from the grenade, which
        // would upset the distances.
        foreach (var s in new[] { near, far, shielded }) s.Enabled = false;
        var caught = new List<GameObject>();
        var thrown = new List<GameObject>();
        f.Combat.Events.EnemyCaughtInBlast += (_, target) => caught.Add(target);
        f.Combat.Events.GrenadeThrown += thrower => thrown.Add(thrower);
        f.Step();

        var motor = player.GetComponent<CharacterMotor>()!;
        var grenades = motor.GrenadeCount;
        Assert.True(motor.ThrowGrenade(new Vector3(0, 0, 9.5f)));
        Assert.Equal(grenades - 1, motor.GrenadeCount);
        Assert.Equal([player], thrown);
        // The extra 0.2 seconds carries the fight past the end of the fuse, so the explosion has
        // happened before the checks.
        f.Seconds(motor.GrenadeFuse + 0.2f);

        Assert.Empty(f.Combat.Registry.Grenades);
        Assert.Equal(1, f.Effects.ExplosionsShown);
        Assert.Contains(near.GameObject, caught);
        Assert.Contains(far.GameObject, caught);
        Assert.DoesNotContain(shielded.GameObject, caught);
        Assert.True(near.Health < far.Health, $"near {near.Health}, far {far.Health}");
        Assert.Equal(100f, shielded.Health);
        // The blast is heard: an alert with no source at the explosion.
        Assert.Contains(f.Combat.Registry.Alerts, a => a.Source is null && Vector3.Distance(a.Position, new Vector3(0, 0, 9.5f)) < 2f);
    }

    [Fact]
    public void A_throw_in_preparation_can_be_cancelled_and_an_empty_gun_clicks_once_per_pull()
    {
        using var f = new KitFixture();
        var player = f.Player(new Vector3(0, 0, 0));
        var motor = player.GetComponent<CharacterMotor>()!;
        var empties = 0;
        f.Combat.Events.EmptyGun += _ => empties++;
        f.Step();
        Assert.True(motor.PrepareGrenade());
        Assert.True(motor.IsPreparingGrenade);
        motor.CancelGrenade();
        Assert.False(motor.IsPreparingGrenade);
        Assert.True(motor.SelectGun("Sniper"));
        Assert.Equal("Sniper", motor.CurrentGun!.Name);

        // The reserve is emptied along with the clip, so no reload can put rounds back while the
        // trigger is held.
        motor.CurrentGun.Clip = 0;
        motor.CurrentGun.Ammo = 0;
        motor.FireHeld = true;
        f.Step(30);
        Assert.Equal(1, empties);
        Assert.Equal(0, motor.ShotsFired);
        // The click belongs to the pull, not to the frames held: 30 frames gave one. The step with
        // the trigger up lets the motor see the release, so the next press counts as a new pull.
        motor.FireHeld = false;
        f.Step();
        motor.FireHeld = true;
        f.Step();
        Assert.Equal(2, empties);
    }

    [Fact]
    public void The_death_reset_opens_its_game_over_object_after_three_seconds_and_can_be_cancelled()
    {
        using var f = new KitFixture();
        var player = f.Player(new Vector3(0, 0, 0));
        var menu = f.World.CreateObject("Game over");
        menu.SetActive(false);
        var reset = player.AddComponent<DeathReset>();
        reset.Menu = menu;
        f.Step();
        var hit = new Hit().Set(Vector3.Zero, Vector3.UnitZ, 1000f, null, player);

        player.SendMessage("OnHit", hit);
        Assert.True(reset.IsPending);
        // The two waits lie either side of the three-second delay: 2.9 seconds is too early, 3.1
        // is past it.
        f.Seconds(2.9f);
        Assert.False(menu.ActiveSelf);
        Assert.Equal(1f, f.World.Time.TimeScale);
        f.Seconds(0.2f);
        Assert.True(menu.ActiveSelf);
        // Time is slowed to a thousandth and not stopped, and only once the menu opens; until then
        // it runs at full speed.
        Assert.Equal(0.001f, f.World.Time.TimeScale);

        // Revived and killed again, then cancelled before the delay runs out: nothing opens.
        menu.SetActive(false);
        // The revive releases the game-over slow-down through its own hold.
        reset.ReleaseGameOverHold();
        Assert.Equal(1f, f.World.Time.TimeScale);
        // Health and motor each have their own revive, and both are called before the second
        // death.
        player.GetComponent<CharacterHealth>()!.Revive(0f);
        player.GetComponent<CharacterMotor>()!.Revive();
        player.SendMessage("OnHit", hit);
        f.Seconds(1.5f);
        reset.CancelPending();
        // By now 4.5 seconds have passed since the second death, so a reset that was still pending
        // would have opened the menu.
        f.Seconds(3f);
        Assert.False(menu.ActiveSelf);
        Assert.Equal(1f, f.World.Time.TimeScale);
    }

    private sealed class MessageCounter : Behaviour, IMessageReceiver
    {
        /// <summary>
        /// Keeps repeats, so Count can tell a message sent twice from one sent once.
        /// </summary>
        private readonly List<string> messages = new();

        public int Count(string message) => messages.Count(m => m == message);

        public void OnMessage(string message, object? argument) => messages.Add(message);
    }
}
