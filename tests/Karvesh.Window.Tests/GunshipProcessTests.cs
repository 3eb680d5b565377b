using Xunit.Abstractions;

namespace Karvesh.Window.Tests;

/// <summary>The gunship's test ground in a real window: the bot brings the boss down and the result panel shows.</summary>
[Collection(WindowCollection.Name)]
public sealed class GunshipProcessTests(XvfbFixture display, ITestOutputHelper output) : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "karvesh-wt-" + Guid.NewGuid().ToString("N"));

    [WindowFact]
    public void Autoplay_brings_the_gunship_down_and_the_sector_8_result_panel_covers_the_wreck()
    {
        Assert.True(display.Available, display.Reason);
        var fight = Path.Combine(RenderWindowTests.OutputDir, "gunship-fight.png");
        var result = Path.Combine(RenderWindowTests.OutputDir, "gunship-result.png");
        using var game = new GameSession(output, "--data-dir", dataDir, "--scene", "Gunship", "--autoplay", "--seed", "2", "--quit-after", "200");
        game.WaitForLine("ready: Gunship");
        // Mid-fight: a lit desert scene under the boss's bar, not a blank or broken frame.
        Thread.Sleep(TimeSpan.FromSeconds(20));
        Assert.False(game.HasExited, "the game ended in the first seconds of the fight");
        game.Screenshot(fight);
        WindowAssert.LooksLikeAScene(fight, output);
        game.WaitUntil(() => game.Saw("[Statistics] sector 8 passed: gunship down in "), "the gunship's crash reported", TimeSpan.FromSeconds(170));
        // The card's dark left margin, beside its buttons: a dim sky or sand there would be much lighter.
        var img = game.WaitForPicture(result, i => GameSession.Luma(i, 680, 600, 40, 40) < 40, "the result panel", TimeSpan.FromSeconds(20));
        output.WriteLine($"card margin luma {GameSession.Luma(img, 680, 600, 40, 40):F0}");
        game.WaitUntil(() => game.HasExited, "the autoplay run ending after the result", TimeSpan.FromSeconds(20));
        Assert.Equal(0, game.ExitCode);
        Assert.False(game.Saw("[Helicopter]"), "the boss complained of its set-up");
    }

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }
}
