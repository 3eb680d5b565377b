/*
 * Shows the player to the arena's soldiers at a given place, takes him away for good and watches
 * them for 240 s. Two things are measured on each frame: since when all living soldiers have been
 * searching or calm, and how long any two have stood within 1 m of each other. The limits are
 * asserted only at the end, after the details are written to the output, so a failed run still
 * leaves a full report.
 */
using System.Numerics;
using Karvesh.Game.Kit;
using Xunit.Abstractions;

namespace Karvesh.Game.Tests.Fair;

/// <summary>What the arena's soldiers do once the player they saw is gone: search, go back, calm down; never heap.</summary>
public sealed class ArenaLostThreatTests(ITestOutputHelper output)
{
    // Far outside the compound, beyond any soldier's sight.
    private static readonly Vector3 Gone = new(-75f, 0.05f, -75f);

    [Theory]
    [InlineData("spawn lane", 0f, -27f)]
    [InlineData("outside the walls", 0f, -38f)]
    [InlineData("west search zone", -14f, -6f)]
    [InlineData("east search zone", 14f, -6f)]
    public void Soldiers_that_lose_the_player_search_or_go_back_and_calm_down_in_bounded_time_without_crowding(string place, float x, float z)
    {
        using var rig = new ArenaFightRig(seed: 3);
        rig.PlayerHealth.IsImmune = true;
        // Seen first in the spawn lane (every fight starts there), then at the place.
        rig.StepUntil(() => rig.Soldiers.Any(s => s.Situation.CanSeeTheThreat), 20f);
        var at = new Vector3(x, 0.05f, z);
        rig.MovePlayer(at);
        // Seeing the threat is not enough, since a soldier's known position may still be the spawn
        // lane; it must lie within 1 m of the new place, measured flat.
        var seen = rig.StepUntil(() => rig.Soldiers.Any(s => s.Situation.CanSeeTheThreat && Flat(s.Situation.ThreatGroundPosition - at) < 1f), 20f);
        Assert.True(seen < 20f, $"no soldier saw the player at the {place}");
        rig.Seconds(2f);
        rig.MovePlayer(Gone);

        const float bound = 240f;
        const float crowdLimit = 5f;
        // Seconds each pair has been close without a break. Only cells with i < j are used, so a
        // pair is counted once.
        var close = new float[rig.Soldiers.Count, rig.Soldiers.Count];
        var worstCrowd = 0f;
        var settledAt = float.NaN;
        var crowd = "";
        var unsettled = "";
        for (var t = 0f; t < bound; t += 1f / 60f)
        {
            rig.Step();
            for (var i = 0; i < rig.Soldiers.Count; i++)
            {
                for (var j = i + 1; j < rig.Soldiers.Count; j++)
                {
                    var a = rig.Soldiers[i];
                    var b = rig.Soldiers[j];
                    var near = a.State != AIState.Dead && b.State != AIState.Dead && Flat(a.Position - b.Position) < 1f;
                    // One frame apart, or the death of either, sets the pair back to zero. The
                    // limit of 5 s therefore means about 300 frames in a row, not a sum of short
                    // meetings.
                    close[i, j] = near ? close[i, j] + 1f / 60f : 0f;
                    // Must come before worstCrowd is raised in the next statement, or the
                    // comparison would never hold and the report would stay empty.
                    if (close[i, j] > worstCrowd) crowd = $"{a.Name} ({a.State}) and {b.Name} ({b.State}) at {a.Position} t={t:0}";
                    worstCrowd = MathF.Max(worstCrowd, close[i, j]);
                }
            }
            var settled = rig.Living.All(s => s.State == AIState.Search || !s.IsAlerted);
            if (settled && float.IsNaN(settledAt)) settledAt = t;
            if (!settled)
            {
                // Forgets an earlier calm, so settledAt is the start of the last unbroken one. If
                // all settle at 40 s, one is alerted at 90 s and calms down at 95 s, the result is
                // about 95 s. NaN at the end means that someone was still hunting on the last
                // frame.
                settledAt = float.NaN;
                unsettled = $"t={t:0}: " + string.Join(", ", rig.Living.Where(s => s.State != AIState.Search && s.IsAlerted).Select(s => $"{s.Name} {s.State}"));
            }
        }
        output.WriteLine($"last unsettled {unsettled}; worst crowd {crowd}");
        output.WriteLine($"{place}: settled from {settledAt:0.0} s after the player left; longest two soldiers stayed within 1 m: {worstCrowd:0.0} s");
        foreach (var s in rig.Soldiers)
        {
            var q = s.Situation;
            output.WriteLine($"  {s.Name} {s.State} alerted={s.IsAlerted} at {s.Position} threat={(q.Threat is null ? "none" : "yes")} inv={q.IsThreatPositionInvestigative} done={q.HasInvestigatedTheLatestAlert} tg={q.ThreatGroundPosition} ip={q.InvestigationPosition} unseen={q.NoThreatVisibilityTime:0} left={q.CanSeeThatNoThreatAtLastPosition}");
        }
        Assert.False(float.IsNaN(settledAt), $"at the {place}: {string.Join(", ", rig.Living.Where(s => s.State != AIState.Search && s.IsAlerted).Select(s => $"{s.Name} {s.State}"))} still hunting after {bound} s");
        // With 240 s watched, a value below 150 s also means that the calm lasted for roughly the
        // final 90 s.
        Assert.True(settledAt < 150f, $"at the {place} the soldiers took {settledAt:0} s to settle");
        Assert.True(worstCrowd < crowdLimit, $"at the {place} two soldiers stood within 1 m of each other for {worstCrowd:0.0} s");
    }

    /// <summary>
    /// Length on the ground plane; height is ignored so that steps and slopes don't count as
    /// distance.
    /// </summary>
    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
