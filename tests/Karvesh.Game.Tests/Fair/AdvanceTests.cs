/*
 * Checks that a soldier pressing an attack keeps its fighting distance after the player slips out
 * of sight behind a wall. The test waits for the Advance state, moves the player, then samples the
 * distance each frame for 15 s.
 */
using System.Numerics;
using Karvesh.Game.Combat.AI;
using Karvesh.Game.Kit;
using Karvesh.Game.Tests.Kit;

namespace Karvesh.Game.Tests.Fair;

public sealed class AdvanceTests
{
    [Fact]
    public void An_aggressive_soldier_whose_threat_went_out_of_sight_stops_at_fighting_distance_not_on_top_of_it()
    {
        using var kit = new KitFixture();
        var group = kit.World.CreateObject("Group").AddComponent<AIGroup>();
        group.MaxAggressive = 1;
        var player = kit.Player(new Vector3(0f, 0.05f, 22f), 180f);
        player.GetComponent<CharacterHealth>()!.IsImmune = true;
        var soldier = kit.Soldier(new Vector3(0f, 0.05f, 0f), 0f, group);
        // A tall wall the player steps behind once seen; no cover anywhere to flank from.
        kit.Wall(new Vector3(0f, 2f, 25f), new Vector3(12f, 4f, 1f));
        Assert.True(kit.StepUntil(() => soldier.State == AIState.Advance, 10f) < 10f, $"the soldier never pressed the attack ({soldier.State})");
        // Takes the player from z = 22 to z = 27, past the wall at z = 25.
        player.Transform.Position = new Vector3(0f, 0.05f, 27f);

        var closest = float.MaxValue;
        // The condition never holds on purpose: it serves as a per-frame probe and lets the
        // stepping run to its limit. Distances in other states are not counted.
        kit.StepUntil(() =>
        {
            if (soldier.State == AIState.Advance) closest = MathF.Min(closest, Vector3.Distance(soldier.Position, player.Transform.Position));
            return false;
        }, 15f);
        Assert.True(closest >= soldier.Settings.FightDistance - 1f, $"the advancing soldier came within {closest:0.0} m of the hidden player");
    }
}
