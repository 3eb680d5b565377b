using Xunit.Abstractions;

namespace Karvesh.Window.Tests.Story;

/// <summary>The story test scene in a real window: the intro's card and splash-revealed picture, then a two-press skip.</summary>
[Collection(WindowCollection.Name)]
public sealed class StoryProcessTests(XvfbFixture display, ITestOutputHelper output) : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "karvesh-story-" + Guid.NewGuid().ToString("N"));

    [WindowFact]
    public void Fresh_data_folder_plays_the_intro_over_the_covered_game_and_two_presses_skip_it()
    {
        Assert.True(display.Available, display.Reason);
        var card = Path.Combine(RenderWindowTests.OutputDir, "story-title-card.png");
        var reveal = Path.Combine(RenderWindowTests.OutputDir, "story-mid-reveal.png");
        // Fresh for the story; consent was answered (the scene builds the ad stack, whose form would cover the intro).
        MenuPictures.SeedConsent(dataDir);
        using var game = new GameSession(output, "--data-dir", dataDir, "--scene", "Story", "--quit-after", "180");
        game.WaitForLine("ready: Story");
        // The campaign card's bright title on the dark cover.
        game.WaitForPicture(card, img => GameSession.Luma(img, 960, 540, 900, 90) > 40 && GameSession.Luma(img, 960, 900, 900, 60) < 30, "the campaign title card");
        // The first beat: its title at the top left and the picture lit inside the splashes, dark around them.
        game.WaitForPicture(reveal, img => GameSession.Luma(img, 380, 95, 400, 50) > 50 && GameSession.Luma(img, 700, 420, 500, 300) > 35, "the first beat being revealed",
            TimeSpan.FromSeconds(60));
        Assert.False(game.Saw("failed to compile"));
        game.Press("Escape");
        Assert.False(File.Exists(Path.Combine(dataDir, "settings.json")) && File.ReadAllText(Path.Combine(dataDir, "settings.json")).Contains("StoryIntroPlayed"));
        game.Press("Escape");
        var ints = game.WaitForStoredInt(dataDir, "StoryIntroPlayed");
        Assert.Equal(1, ints.GetProperty("StoryIntroPlayed").GetInt32());
        Assert.Equal(1, ints.GetProperty("StoryIntroSeen").GetInt32());
        Assert.False(game.Saw("Exception"));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
