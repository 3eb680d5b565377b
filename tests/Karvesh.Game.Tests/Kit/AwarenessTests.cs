/*
 * Checks how soldiers notice a threat, using KitFixture scenes in which position, heading and
 * walls decide who can see whom. Each test places its actors, lets the fixture run for a set time
 * or until a condition holds, then reads the soldier's Situation or State. The cases go from a
 * single soldier's sight and reaction time, through hiding, to a group sharing out its attack and
 * to calm soldiers drawn by a grenade.
 */
using System.Numerics;
using Karvesh.Game.Combat.AI;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Tests.Kit;

public sealed class AwarenessTests
{
    [Fact]
    public void A_soldier_spots_the_player_only_in_clear_sight_and_after_its_reaction_time()
    {
        using var f = new KitFixture();
        // The soldier looks down +Z at the player 15 m away; a wall stands between them.
        var soldier = f.Soldier(new Vector3(0, 0, 0));
        var player = f.Player(new Vector3(0, 0, 15));
        var wall = f.Wall(new Vector3(0, 1.5f, 7), new Vector3(4, 3, 0.4f));

        f.Seconds(3f);
        Assert.False(soldier.Situation.IsAlerted);
        Assert.False(soldier.Situation.IsGettingAlerted);
        Assert.Null(soldier.Situation.Threat);

        f.World.DestroyImmediate(wall);
        // Waits for either state, so the checks below can tell which came first: the soldier must
        // be getting alerted, not alerted already.
        var seen = f.StepUntil(() => soldier.Situation.IsGettingAlerted || soldier.Situation.IsAlerted, 1f);
        Assert.True(seen < 0.5f, $"spotted after {seen} s");
        Assert.True(soldier.Situation.IsGettingAlerted);
        Assert.False(soldier.Situation.IsAlerted);
        Assert.Same(player.GetComponent<Actor>(), soldier.Situation.Threat);

        // Alerted only once the reaction time has run out, not before.
        var reaction = soldier.Settings.ReactionTime;
        var alerted = f.StepUntil(() => soldier.Situation.IsAlerted, 3f);
        // Counted from the frame in which the soldier began to get alerted. With a reaction time
        // of 0.5 s, for instance, anything from 0.38 to 0.75 s would pass.
        Assert.InRange(alerted, reaction - 0.12f, reaction + 0.25f);
    }

    [Fact]
    public void A_player_behind_the_soldier_or_deep_in_grass_is_not_seen()
    {
        using var f = new KitFixture();
        // A heading of 180 turns the soldier from +Z to -Z, which puts the player at z = 15
        // straight behind it.
        var soldier = f.Soldier(new Vector3(0, 0, 0), heading: 180f);
        f.Player(new Vector3(0, 0, 15));
        f.Seconds(2f);
        Assert.Null(soldier.Situation.Threat);

        // The grass case gets a world of its own, so the first soldier and player cannot affect
        // it.
        using var g = new KitFixture();
        var hidden = g.Player(new Vector3(0, 0, 15));
        hidden.GetComponent<CharacterMotor>()!.WantsCrouch = true;
        var grass = g.World.CreateObject("Grass");
        grass.Transform.Position = new Vector3(0, 0, 15);
        grass.AddComponent<GrassZone>().Size = new Vector3(6, 2, 6);
        // The player has half a second to crouch in the grass before the watcher exists, so it
        // cannot be spotted while still standing.
        g.Seconds(0.5f);
        var watcher = g.Soldier(new Vector3(0, 0, 0));
        g.Seconds(2f);
        Assert.Null(watcher.Situation.Threat);
        Assert.Contains(grass.GetComponent<GrassZone>(), GrassZones.Of(grass.World).All);
    }

    [Fact]
    public void Soldiers_of_one_group_do_not_all_rush_at_once()
    {
        using var f = new KitFixture();
        var groupObject = f.World.CreateObject("Group");
        var group = groupObject.AddComponent<AIGroup>();
        group.MaxAggressive = 2;
        var soldiers = new List<AIController>();
        // Places the six in a row 3 m apart, from x = -7.5 to x = 7.5, all in the same group.
        for (var i = 0; i < 6; i++) soldiers.Add(f.Soldier(new Vector3(-7.5f + i * 3f, 0, 0), group: group, name: $"Soldier {i}"));
        var player = f.Player(new Vector3(0, 0, 20));
        // An immune player keeps the fight going for the full 8 s.
        player.GetComponent<CharacterHealth>()!.IsImmune = true;

        var maxAggressive = 0;
        var alertedCount = 0;
        for (var frame = 0; frame < 60 * 8; frame++)
        {
            f.Step();
            var aggressive = 0;
            foreach (var s in soldiers) if (s.KitActor.IsAggressive) aggressive++;
            // Keeps the highest count of any single frame, so a brief rush is caught too, while
            // alertedCount ends up holding the last frame's value.
            maxAggressive = Math.Max(maxAggressive, aggressive);
            alertedCount = soldiers.Count(s => s.Situation.IsAlerted);
        }
        Assert.Equal(6, alertedCount);
        Assert.True(maxAggressive >= 1, "someone attacks");
        // The group's limit is 2 and the check leaves room for one more, so a peak of 3 passes and
        // 4 fails.
        Assert.True(maxAggressive <= 3, $"{maxAggressive} soldiers pressed the attack at once");
        Assert.Contains(soldiers, s => !s.KitActor.IsAggressive);
    }

    [Fact]
    public void A_grenade_landing_near_calm_soldiers_makes_them_investigate()
    {
        using var f = new KitFixture();
        // Two calm soldiers face away from a thrower hidden behind a wall.
        var a = f.Soldier(new Vector3(-1.5f, 0, 0), heading: 180f, name: "A");
        var b = f.Soldier(new Vector3(1.5f, 0, 0), heading: 180f, name: "B");
        var thrower = f.Player(new Vector3(0, 0, 22), heading: 180f);
        f.Wall(new Vector3(0, 1.5f, 19), new Vector3(8, 3, 0.4f));
        f.Seconds(1f);
        Assert.False(a.Situation.IsAlerted || a.Situation.IsGettingAlerted);

        // Lands about 6.2 m from each soldier and behind their backs, well away from the thrower
        // at z = 22.
        var landing = new Vector3(0, 0, 6);
        var motor = thrower.GetComponent<CharacterMotor>()!;
        Assert.True(motor.ThrowGrenade(landing));
        Assert.Single(f.Combat.Registry.Grenades);

        // Both soldiers have to be investigating in the same frame, within 8 s.
        var took = f.StepUntil(() => a.State == AIState.Investigate && b.State == AIState.Investigate, 8f);
        Assert.True(float.IsFinite(took), $"A is {a.State}, B is {b.State}");
        foreach (var s in new[] { a, b })
        {
            Assert.True(s.Situation.IsAlerted);
            Assert.True(s.Situation.IsThreatPositionInvestigative);
            // They must head for the landing point, give or take 3 m; the thrower's own position,
            // 16 m further on, would fail.
            Assert.True(Vector3.Distance(s.Situation.InvestigationPosition, landing) < 3f, $"{s.Name} investigates {s.Situation.InvestigationPosition}");
        }
    }
}
