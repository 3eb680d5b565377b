/*
 * Runs full arena fights on ArenaFightRig against a passive player. The first test lets the player
 * be hurt and measures, for five seeds, how long he lasts; the second makes him immune so that the
 * fight goes on for ten minutes and any deaths among the soldiers can be counted.
 */
using Xunit.Abstractions;

namespace Karvesh.Game.Tests.Fair;

/// <summary>The whole arena against a player who does nothing: how long the first contact lasts, and who kills whom.</summary>
public sealed class ArenaFairnessTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_player_standing_at_the_spawn_with_medium_regeneration_survives_the_first_contact_well_over_twelve_seconds(int seed)
    {
        using var rig = new ArenaFightRig(seed);
        rig.PlayerHealth.Regeneration = 2f; // Medium
        var firstHit = float.NaN;
        // Ends at death or at 90 s, so a player who is still up passes the 20 s check below as
        // well.
        while (!rig.PlayerHealth.IsDead && rig.Time < 90f)
        {
            rig.Step();
            // NaN stands for "not hit yet", so only the first loss of health sets the time.
            if (float.IsNaN(firstHit) && rig.PlayerHealth.Health < rig.PlayerHealth.MaxHealth) firstHit = rig.Time;
        }
        output.WriteLine($"seed {seed}: first hit at {firstHit:0.0} s, {(rig.PlayerHealth.IsDead ? "fell" : "still up")} at {rig.Time:0.0} s");
        Assert.True(rig.Time > 20f, $"the player fell after {rig.Time:0.0} s");
    }

    [Fact]
    public void Over_ten_minutes_against_an_immune_player_who_never_fires_no_soldier_dies_to_a_friend()
    {
        using var rig = new ArenaFightRig(1);
        rig.PlayerHealth.IsImmune = true;
        var shots = 0;
        for (var minute = 1; minute <= 10; minute++)
        {
            rig.Seconds(60f);
            shots = rig.Soldiers.Sum(s => s.KitMotor.ShotsFired);
            output.WriteLine($"{minute} min: {rig.Living.Count()} soldiers up, {rig.KilledByFriends} killed by friends, {shots} shots fired");
        }
        // Without this, soldiers that never fired would pass the check for friendly kills.
        Assert.True(shots > 500, "the soldiers hardly fought");
        Assert.Equal(0, rig.KilledByFriends);
        Assert.Equal(rig.Soldiers.Count, rig.Living.Count());
    }
}
