/*
 * Checks how a finished sector is scored and how the result panel prints it. The constructor
 * builds a Statistics component with seven text labels in a fresh rig, and xUnit makes a new
 * instance for each case, so no numbers carry over. Set fills the raw counters, after which
 * SectorScore computes from them and Stats writes the labels.
 */
using Karvesh.Engine.UI;
using Karvesh.Game.Campaign;

namespace Karvesh.Game.Tests.Campaign;

/// <summary>The sector score, the time bonus and the result panel's labels.</summary>
public sealed class ScoringTests : IDisposable
{
    private readonly CampaignRig rig = new();
    private readonly Statistics stats;

    public ScoringTests()
    {
        var go = rig.World.CreateObject("Statistics");
        TextLabel L(string name) => rig.World.CreateObject(name).AddComponent<TextLabel>();
        stats = go.AddComponent(new Statistics
        {
            sectorPassed = L("title"), timeBonus = L("bonus"), playingTime = L("time"), defeated = L("defeated"),
            hitAcc = L("hit"), grenAcc = L("gren"), sectorScoreText = L("score"),
        });
    }

    public void Dispose() => rig.Dispose();

    private void Set(float timer, float hits, float targetHits, float gren, float grenHits, int kills)
    {
        stats.timer = timer;
        stats.hits = hits;
        stats.targetHits = targetHits;
        stats.gren = gren;
        stats.grenHits = grenHits;
        stats.kills = kills;
    }

    /// <summary>
    /// A boundary belongs to the lower bonus: 59.9 s still earns 50, while 60 s earns 40.
    /// </summary>
    [Theory]
    [InlineData(59.9f, 50)]
    [InlineData(60f, 40)]
    [InlineData(89.99f, 40)]
    [InlineData(90f, 25)]
    [InlineData(120f, 10)]
    [InlineData(149.9f, 10)]
    [InlineData(150f, 0)]
    public void The_time_bonus_steps_down_at_each_boundary(float timer, int bonus) => Assert.Equal(bonus, Statistics.TimeBonusFor(timer));

    /// <summary>
    /// The expected scores fit 15 × g + 100 × (a + min(g, 1)) / 2 + 10 × kills + time bonus, with a
    /// = targetHits / hits and g = grenHits / gren, each 0 when nothing was fired or thrown. The
    /// fraction is dropped, so 207.5 is expected as 207.
    /// </summary>
    [Theory]
    // The worked example: a = 0.5, g = 1.5 → 22.5 + 75 + 70 = 167.5, plus 40.
    [InlineData(75f, 40f, 20f, 2f, 3f, 7, 207)]
    // No shots, no grenades: only the kills and the bonus.
    [InlineData(59.9f, 0f, 0f, 0f, 0f, 5, 100)]
    // 3 grenades catching 5: 15 × 1.667 uses the ratio unlimited, the accuracy half stops at 100.
    [InlineData(130f, 10f, 10f, 3f, 5f, 5, 10 + 25 + 100 + 50)]
    public void The_sector_score_follows_the_formula(float timer, float hits, float targetHits, float gren, float grenHits, int kills, int score)
    {
        Set(timer, hits, targetHits, gren, grenHits, kills);
        Assert.Equal(score, stats.SectorScore());
    }

    [Fact]
    public void The_result_labels_read_as_the_panel_shows_them()
    {
        // 125.4 s lies in the band from 120 to 150 and prints as whole seconds, 2:05. Zero shots
        // must read 0% despite the zero divisor, and 5 / 3 grenades is capped at 100%.
        Set(125.4f, 0f, 0f, 3f, 5f, 6);
        stats.Stats(7);
        Assert.Equal("AREA 7 CLEARED", stats.sectorPassed!.Text);
        Assert.Equal("+10", stats.timeBonus!.Text);
        Assert.Equal("2:05 min", stats.playingTime!.Text);
        Assert.Equal("6 / 11", stats.defeated!.Text);
        Assert.Equal("0%", stats.hitAcc!.Text);
        Assert.Equal("100%", stats.grenAcc!.Text);
        Assert.Equal(stats.SectorScore().ToString(System.Globalization.CultureInfo.InvariantCulture), stats.sectorScoreText!.Text);
    }
}
