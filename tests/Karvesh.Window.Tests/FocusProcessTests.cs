using Xunit.Abstractions;

namespace Karvesh.Window.Tests;

/// <summary>The player switches to another window in the middle of a firefight, then comes back.</summary>
[Collection(WindowCollection.Name)]
public sealed class FocusProcessTests(XvfbFixture display, ITestOutputHelper output) : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "karvesh-focus-" + Guid.NewGuid().ToString("N"));

    private static string Shot(string name) => Path.Combine(RenderWindowTests.OutputDir, name);

    // The pause panel dims the whole fight; the sky at the top left is bright without it.
    private static bool Dimmed(StbImageSharp.ImageResult img) => GameSession.Luma(img, 200, 120, 300, 120) < 120;

    [WindowFact]
    public void Focus_out_opens_the_pause_menu_at_once_and_focus_in_leaves_it_open()
    {
        Assert.True(display.Available, display.Reason);
        // The tests' own window is the other window the player switches to.
        _ = display.Window;
        MenuPictures.SeedConsent(dataDir);
        using var game = new GameSession(output, "--data-dir", dataDir, "--scene", "Arena", "--quit-after", "180");
        game.WaitForLine("ready: Arena");
        GameProcessTests.Run("xdotool", "windowfocus", "--sync", game.Window);
        game.WaitForPicture(Shot("focus-fight.png"), img => !Dimmed(img), "the fight undimmed");

        var elsewhere = GameProcessTests.Run("xdotool", "search", "--name", "Karvesh window tests").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        GameProcessTests.Run("xdotool", "windowfocus", "--sync", elsewhere);
        game.WaitForLine("[Arena] Paused", TimeSpan.FromSeconds(10));
        game.WaitForLine("The window lost the focus");
        GameProcessTests.Run("xdotool", "windowraise", game.Window);
        game.WaitForPicture(Shot("focus-away.png"), Dimmed, "the pause panel over the fight");

        GameProcessTests.Run("xdotool", "windowfocus", "--sync", game.Window);
        game.WaitForLine("The window has the focus again");
        // A few frames later the panel is still there: only the player resumes.
        Thread.Sleep(1000);
        var back = game.Screenshot(Shot("focus-back.png"));
        Assert.True(Dimmed(back), "coming back closed the pause menu");
        Assert.False(game.Saw("[Arena] Resumed"));

        game.Press("Escape");
        game.WaitForPicture(Shot("focus-resumed.png"), img => !Dimmed(img), "the fight again after Escape");
    }

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }
}
