using System.Text.Json;
using StbImageSharp;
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

    // Where things are, in the 1920×1080 reference with y down: the consent form's two answers, and the lower
    // part of each difficulty card.
    private const float AnswersY = 770f;
    private const float ConsentX = 1210f;
    private const float DoNotConsentX = 710f;
    private const float CardsY = 695f;
    private static readonly float[] CardX = [610f, 960f, 1310f];

    /// <summary>The consent form is drawn: its filled Consent answer beside the plain one.</summary>
    private static bool ConsentFormUp(ImageResult img) =>
        GameSession.Luma(img, ConsentX, AnswersY, 300, 40) > GameSession.Luma(img, DoNotConsentX, AnswersY, 300, 40) + 40;

    /// <summary>The difficulty choice is up with exactly card <paramref name="filled"/> drawn filled.</summary>
    private static bool CardFilled(ImageResult img, int filled)
    {
        var lit = GameSession.Luma(img, CardX[filled], CardsY, 200, 16);
        for (var i = 0; i < 3; i++)
            if (i != filled && lit < GameSession.Luma(img, CardX[i], CardsY, 200, 16) + 40) return false;
        return true;
    }

    [Fact]
    public void From_a_fresh_data_folder_one_Enter_each_answers_consent_opens_the_difficulty_and_picks_Easy()
    {
        Assert.True(display.Available, display.Reason);
        using var game = new GameSession(output, "--data-dir", dataDir, "--promo-url", NoPromotions, "--quit-after", "180");
        game.WaitForLine("ready: MainMenu");
        game.WaitForLine("[AdSim] Consent form shown");
        game.WaitForPicture(Shot("keys-consent.png"), ConsentFormUp, "consent form on screen");
        game.Press("Return");
        game.WaitForLine("[Consent] resolved=True, status=Obtained");
        Assert.Contains("personalized", File.ReadAllText(Path.Combine(dataDir, "settings.json")));

        game.Press("Return");
        game.WaitForPicture(Shot("keys-difficulty.png"), img => CardFilled(img, 0), "difficulty choice with Easy filled");
        game.Press("Return");
        var ints = WaitForSkill(game);
        Assert.Equal(0, ints.GetProperty("Skill").GetInt32());
        Assert.Equal(0, ints.GetProperty("StoryIntroPlayed").GetInt32());
        game.WaitForLine("ready: Campaign");
        WindowAssert.LooksLikeAScene(Shot("keys-consent.png"), output, darkScene: true);
        WindowAssert.LooksLikeAScene(Shot("keys-difficulty.png"), output, darkScene: true);
    }

    [Fact]
    public void Keys_pressed_and_released_within_one_frame_still_count()
    {
        Assert.True(display.Available, display.Reason);
        SeedConsent();
        using var game = new GameSession(output, "--data-dir", dataDir, "--promo-url", NoPromotions, "--quit-after", "180");
        game.WaitForLine("ready: MainMenu");
        // Each tap goes down and up back to back, so the key is never seen held at the start of a frame.
        game.Tap("Return");
        game.WaitForPicture(Shot("keys-tap-easy.png"), img => CardFilled(img, 0), "difficulty choice after a tapped Enter");
        game.Tap("Right");
        game.WaitForPicture(Shot("keys-tap-medium.png"), img => CardFilled(img, 1), "Medium focused after a tapped Right");
        game.Tap("Return");
        Assert.Equal(1, WaitForSkill(game).GetProperty("Skill").GetInt32());
    }

    /// <summary>A returning player: consent was answered on an earlier run, so no form covers the menu.</summary>
    private void SeedConsent()
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "settings.json"), """{"ints": {}, "floats": {}, "strings": {"SimUmpConsentAnswer": "personalized"}}""");
    }

    /// <summary>The stored ints once a difficulty has been stored (the store writes at the end of the frame).</summary>
    private JsonElement WaitForSkill(GameSession game)
    {
        var path = Path.Combine(dataDir, "settings.json");
        JsonElement ints = default;
        game.WaitUntil(() =>
        {
            if (!File.Exists(path)) return false;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                if (!doc.RootElement.GetProperty("ints").TryGetProperty("Skill", out _)) return false;
                ints = doc.RootElement.GetProperty("ints").Clone();
                return true;
            }
            catch (Exception ex) when (ex is IOException or JsonException)
            {
                return false;
            }
        }, "stored difficulty");
        return ints;
    }

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }
}
