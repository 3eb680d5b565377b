using Xunit.Abstractions;

namespace Karvesh.Window.Tests;

/// <summary>A new player's first minute with the keyboard only, in a real window, with real key presses.</summary>
[Collection(WindowCollection.Name)]
public sealed class KeyboardProcessTests(XvfbFixture display, ITestOutputHelper output) : IDisposable
{
    // Nothing listens there: the promotion fetch fails at once and no card moves the difficulty choice aside.
    private const string NoPromotions = "http://127.0.0.1:9";

    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "karvesh-keys-" + Guid.NewGuid().ToString("N"));

    private static string Shot(string name) => Path.Combine(RenderWindowTests.OutputDir, name);

    [WindowFact]
    public void From_a_fresh_data_folder_one_Enter_each_answers_consent_opens_the_difficulty_and_picks_Easy()
    {
        Assert.True(display.Available, display.Reason);
        using var game = new GameSession(output, "--data-dir", dataDir, "--promo-url", NoPromotions, "--quit-after", "180");
        game.WaitForLine("ready: MainMenu");
        game.WaitForLine("[AdSim] Consent form shown");
        game.WaitForPicture(Shot("keys-consent.png"), MenuPictures.ConsentFormUp, "consent form on screen");
        game.Press("Return");
        game.WaitForLine("[Consent] resolved=True, status=Obtained");
        Assert.Contains("personalized", File.ReadAllText(Path.Combine(dataDir, "settings.json")));

        game.Press("Return");
        game.WaitForPicture(Shot("keys-difficulty.png"), img => MenuPictures.CardFilled(img, 0), "difficulty choice with Easy filled");
        game.Press("Return");
        var ints = game.WaitForStoredInt(dataDir, "Skill");
        Assert.Equal(0, ints.GetProperty("Skill").GetInt32());
        Assert.Equal(0, ints.GetProperty("StoryIntroPlayed").GetInt32());
        game.WaitForLine("ready: Campaign");
        WindowAssert.LooksLikeAScene(Shot("keys-consent.png"), output, darkScene: true);
        WindowAssert.LooksLikeAScene(Shot("keys-difficulty.png"), output, darkScene: true);
    }

    [WindowFact]
    public void Keys_pressed_and_released_within_one_frame_still_count()
    {
        Assert.True(display.Available, display.Reason);
        MenuPictures.SeedConsent(dataDir);
        using var game = new GameSession(output, "--data-dir", dataDir, "--promo-url", NoPromotions, "--quit-after", "180");
        game.WaitForLine("ready: MainMenu");
        // Each tap goes down and up back to back, so the key is never seen held at the start of a frame.
        game.Tap("Return");
        game.WaitForPicture(Shot("keys-tap-easy.png"), img => MenuPictures.CardFilled(img, 0), "difficulty choice after a tapped Enter");
        game.Tap("Right");
        game.WaitForPicture(Shot("keys-tap-medium.png"), img => MenuPictures.CardFilled(img, 1), "Medium focused after a tapped Right");
        game.Tap("Return");
        Assert.Equal(1, game.WaitForStoredInt(dataDir, "Skill").GetProperty("Skill").GetInt32());
    }

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }
}
