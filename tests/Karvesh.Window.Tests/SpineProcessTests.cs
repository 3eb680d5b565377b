using System.Text.Json;
using Xunit.Abstractions;
using static Karvesh.Window.Tests.GameProcessTests;

namespace Karvesh.Window.Tests;

/// <summary>Boot → main menu → Play → difficulty → campaign, in a real window, with real key presses only.</summary>
[Collection(WindowCollection.Name)]
public sealed class SpineProcessTests(XvfbFixture display, ITestOutputHelper output) : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "karvesh-spine-" + Guid.NewGuid().ToString("N"));

    private static string Shot(string name) => Path.Combine(RenderWindowTests.OutputDir, name);

    [Fact]
    public void Menu_to_campaign_with_the_keyboard_stores_the_difficulty_and_the_intro_reset()
    {
        Assert.True(display.Available, display.Reason);
        // The script only takes pictures; every input comes from xdotool.
        var script = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(script, $"1.5 screenshot {Shot("spine-loading.png")}\n5.5 screenshot {Shot("spine-menu.png")}\n9 screenshot {Shot("spine-difficulty.png")}\n15 screenshot {Shot("spine-campaign.png")}\n");
        SeedConsent();
        using var game = StartGame("--data-dir", dataDir, "--input-script", script, "--quit-after", "17");
        var window = WaitForWindow();
        Thread.Sleep(5500);
        // Play (the campaign button has the focus), then Medium (one to the right of Easy), then confirm.
        Press(window, "Return");
        Thread.Sleep(3000);
        Press(window, "Right");
        Thread.Sleep(500);
        Press(window, "Return");
        Assert.True(game.WaitForExit(60_000), "the game did not quit");
        Assert.Equal(0, game.ExitCode);

        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "settings.json")));
        var ints = settings.RootElement.GetProperty("ints");
        Assert.Equal(1, ints.GetProperty("Skill").GetInt32());
        Assert.Equal(0, ints.GetProperty("StoryIntroPlayed").GetInt32());
        var log = File.ReadAllText(Path.Combine(dataDir, "karvesh.log"));
        output.WriteLine(log);
        foreach (var shot in new[] { "spine-loading.png", "spine-menu.png", "spine-difficulty.png", "spine-campaign.png" })
            WindowAssert.LooksLikeAScene(Shot(shot), output, darkScene: true);
    }

    [Fact]
    public void Offline_play_is_blocked_by_the_popup_until_the_network_returns()
    {
        Assert.True(display.Available, display.Reason);
        var script = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(script, $"8.5 screenshot {Shot("spine-offline.png")}\n");
        SeedConsent();
        using var game = StartGame("--data-dir", dataDir, "--offline", "--input-script", script, "--quit-after", "18");
        var window = WaitForWindow();
        Thread.Sleep(5500);
        Press(window, "Return"); // Play: blocked, the popup takes over
        Thread.Sleep(1000);
        Press(window, "Return"); // the popup's button only bounces
        Thread.Sleep(3500);
        Press(window, "F9"); // the network comes back
        Thread.Sleep(1000);
        Press(window, "Return"); // focus returns to the menu
        Thread.Sleep(300);
        Press(window, "Return"); // Play again: the difficulty panel
        Thread.Sleep(1000);
        Press(window, "Return"); // Easy
        Assert.True(game.WaitForExit(60_000), "the game did not quit");
        Assert.Equal(0, game.ExitCode);

        var events = File.ReadAllLines(Path.Combine(dataDir, "analytics.jsonl"));
        var ids = events.Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.TryGetProperty("id", out _)).Select(e => e.GetProperty("id").GetString()).ToList();
        output.WriteLine(string.Join("\n", ids));
        var offline = ids.IndexOf("Ads:RuntimeNetwork:Offline");
        Assert.True(offline >= 0, "no offline event");
        Assert.Equal("Ads:RuntimeNetwork:BattleBlockedOffline", ids[offline + 1]);
        Assert.Contains("Ads:RuntimeNetwork:RecoveredOnline", ids);
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "settings.json")));
        Assert.Equal(0, settings.RootElement.GetProperty("ints").GetProperty("Skill").GetInt32());
        WindowAssert.LooksLikeAScene(Shot("spine-offline.png"), output, darkScene: true);
    }

    /// <summary>A returning player: consent was answered on an earlier run, so no form covers the menu.</summary>
    private void SeedConsent()
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "settings.json"), """{"ints": {}, "floats": {}, "strings": {"SimUmpConsentAnswer": "personalized"}}""");
    }

    private static string WaitForWindow()
    {
        var window = Run("xdotool", "search", "--sync", "--onlyvisible", "--name", "Operation Karvesh").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        Run("xdotool", "windowfocus", "--sync", window);
        return window;
    }

    // One xdotool call per press: the server lets go of a fake key when its client leaves.
    private static void Press(string window, string key) =>
        Run("xdotool", "windowfocus", "--sync", window, "keydown", key, "sleep", "0.15", "keyup", key);

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }
}
