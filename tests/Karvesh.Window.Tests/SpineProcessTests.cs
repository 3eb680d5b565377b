using System.Text.Json;
using Xunit.Abstractions;

namespace Karvesh.Window.Tests;

/// <summary>Boot → main menu → Play → difficulty → campaign, in a real window, with real key presses only.</summary>
[Collection(WindowCollection.Name)]
public sealed class SpineProcessTests(XvfbFixture display, ITestOutputHelper output) : IDisposable
{
    // Nothing listens there: the promotion fetch fails at once and no card moves the difficulty choice aside.
    private const string NoPromotions = "http://127.0.0.1:9";

    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "karvesh-spine-" + Guid.NewGuid().ToString("N"));

    private static string Shot(string name) => Path.Combine(RenderWindowTests.OutputDir, name);

    [WindowFact]
    public void Menu_to_campaign_with_the_keyboard_stores_the_difficulty_and_the_intro_reset()
    {
        Assert.True(display.Available, display.Reason);
        MenuPictures.SeedConsent(dataDir);
        using var game = new GameSession(output, "--data-dir", dataDir, "--promo-url", NoPromotions, "--quit-after", "180");
        game.WaitForLine("ready: Boot");
        game.Screenshot(Shot("spine-loading.png"));
        game.WaitForLine("ready: MainMenu");
        game.WaitForPicture(Shot("spine-menu.png"), MenuPictures.CampaignButtonIn, "main menu with its campaign button");
        // Play (the campaign button has the focus), then Medium (one to the right of Easy), then confirm.
        game.Press("Return");
        game.WaitForPicture(Shot("spine-difficulty.png"), img => MenuPictures.CardFilled(img, 0), "difficulty choice with Easy filled");
        game.Press("Right");
        game.WaitForPicture(Shot("spine-difficulty-medium.png"), img => MenuPictures.CardFilled(img, 1), "Medium focused");
        game.Press("Return");
        var ints = game.WaitForStoredInt(dataDir, "Skill");
        Assert.Equal(1, ints.GetProperty("Skill").GetInt32());
        Assert.Equal(0, ints.GetProperty("StoryIntroPlayed").GetInt32());
        game.WaitForLine("ready: Campaign");
        // A fresh campaign opens on the intro: its cover is bare for a moment before the first picture shows.
        game.WaitForPicture(Shot("spine-campaign.png"), LooksRevealed, "the intro's first picture revealed");
        foreach (var shot in new[] { "spine-loading.png", "spine-menu.png", "spine-difficulty.png", "spine-campaign.png" })
            WindowAssert.LooksLikeAScene(Shot(shot), output, darkScene: true);
    }

    [WindowFact]
    public void Offline_play_is_blocked_by_the_popup_until_the_network_returns()
    {
        Assert.True(display.Available, display.Reason);
        MenuPictures.SeedConsent(dataDir);
        using var game = new GameSession(output, "--data-dir", dataDir, "--promo-url", NoPromotions, "--offline", "--quit-after", "180");
        game.WaitForLine("ready: MainMenu");
        game.WaitForPicture(Shot("spine-menu-offline.png"), MenuPictures.CampaignButtonIn, "main menu with its campaign button");
        game.Press("Return"); // Play: blocked, the popup takes over
        game.WaitForDesignEvent(dataDir, "Ads:RuntimeNetwork:BattleBlockedOffline");
        game.Press("Return"); // the popup's button only bounces
        game.Screenshot(Shot("spine-offline.png"));
        game.Press("F9"); // the network comes back
        game.WaitForDesignEvent(dataDir, "Ads:RuntimeNetwork:RecoveredOnline");
        game.Press("Return"); // straight back on the menu's campaign button: Play again opens the difficulty choice
        game.WaitForPicture(Shot("spine-difficulty-online.png"), img => MenuPictures.CardFilled(img, 0), "difficulty choice with Easy filled");
        game.Press("Return"); // Easy
        Assert.Equal(0, game.WaitForStoredInt(dataDir, "Skill").GetProperty("Skill").GetInt32());

        var ids = File.ReadAllLines(Path.Combine(dataDir, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.TryGetProperty("id", out _)).Select(e => e.GetProperty("id").GetString()).ToList();
        output.WriteLine(string.Join("\n", ids));
        var offline = ids.IndexOf("Ads:RuntimeNetwork:Offline");
        Assert.True(offline >= 0, "no offline event");
        Assert.Equal("Ads:RuntimeNetwork:BattleBlockedOffline", ids[offline + 1]);
        WindowAssert.LooksLikeAScene(Shot("spine-offline.png"), output, darkScene: true);
    }

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }

    // As the scene check asks: many colours and some contrast (the picture has faded in).
    private static bool LooksRevealed(StbImageSharp.ImageResult img)
    {
        var colours = new HashSet<int>();
        var step = img.Comp == StbImageSharp.ColorComponents.RedGreenBlueAlpha ? 4 : 3;
        double sum = 0, sumSq = 0;
        var n = 0;
        for (var i = 0; i + 2 < img.Data.Length; i += step)
        {
            int r = img.Data[i], g = img.Data[i + 1], b = img.Data[i + 2];
            colours.Add(r << 16 | g << 8 | b);
            var l = 0.3 * r + 0.59 * g + 0.11 * b;
            sum += l;
            sumSq += l * l;
            n++;
        }
        var mean = sum / n;
        return colours.Count > 2000 && mean >= 12 && Math.Sqrt(sumSq / n - mean * mean) > 15;
    }
}
