/*
 * Plays two games in turn on one data folder: the first rebinds fire in the settings with key
 * presses, the second starts in the arena and must obey the stored binding. Waiting for log lines
 * keeps the presses in step with the menu, and WaitForStoredString holds the first game open until
 * the binding is on disk. Shots are judged from the screen, by comparing the clip's bar with a
 * picture taken before any firing.
 */
using System.Text.Json;
using StbImageSharp;
using Xunit.Abstractions;

namespace Karvesh.Window.Tests;

/// <summary>Rebinding fire on the settings screen with real key presses, then playing with it after a restart.</summary>
[Collection(WindowCollection.Name)]
public sealed class SettingsProcessTests(XvfbFixture display, ITestOutputHelper output) : IDisposable
{
    private const string NoPromotions = "http://127.0.0.1:9";

    /// <summary>
    /// Shared by both games; this is how the binding survives the restart.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "karvesh-settings-" + Guid.NewGuid().ToString("N"));

    private static string Shot(string name) => Path.Combine(RenderWindowTests.OutputDir, name);

    [WindowFact]
    public void A_rebound_fire_key_fires_after_a_restart_the_old_button_does_not_and_a_conflict_is_refused()
    {
        Assert.True(display.Available, display.Reason);
        MenuPictures.SeedConsent(dataDir);
        // The block ends the first game before the second opens the folder, since a folder in use
        // is refused.
        using (var menu = new GameSession(output, "--data-dir", dataDir, "--promo-url", NoPromotions, "--quit-after", "180"))
        {
            menu.WaitForLine("ready: MainMenu");
            menu.WaitForPicture(Shot("settings-menu.png"), MenuPictures.CampaignButtonIn, "the menu's buttons in");
            // START CAMPAIGN, MORE GAMES, SETTINGS.
            menu.Press("Down");
            menu.Press("Down");
            menu.Press("Return");
            menu.WaitForLine("[Settings] Opened");
            // Audio, controls, video, then the keyboard and mouse page; FIRE is its fifth row.
            foreach (var _ in Enumerable.Range(0, 3)) menu.Press("Right");
            // The first Down leaves the page row for the first binding, so the fifth lands on
            // FIRE.
            foreach (var _ in Enumerable.Range(0, 5)) menu.Press("Down");
            menu.Press("Return");
            menu.Press("g");
            menu.WaitForLine("[Settings] G is already bound to GRENADE");
            menu.Screenshot(Shot("settings-conflict.png"));
            // The refused key bound nothing, so Return asks for a key again.
            menu.Press("Return");
            menu.Press("f");
            menu.WaitForLine("[Input] FIRE bound to F");
            menu.Screenshot(Shot("settings-bound.png"));
            // The log line alone does not show that the file was written.
            WaitForStoredString("Bind.KeyboardMouse.Fire", "Key:F", menu);
        }

        using var game = new GameSession(output, "--data-dir", dataDir, "--scene", "Arena", "--promo-url", NoPromotions, "--quit-after", "180");
        game.WaitForLine("ready: Arena");
        // The space after F keeps a longer key name such as F1 from matching.
        game.WaitForLine("[HUD] Controls: FIRE F ");
        // The pointer is placed before the first picture, so it sits in the same spot in all
        // three.
        GameProcessTests.Run("xdotool", "windowfocus", "--sync", game.Window, "mousemove", "--window", game.Window, "640", "360");
        var start = game.Screenshot(Shot("settings-arena.png"));

        // The old button: held for a second, the clip is still full.
        GameProcessTests.Run("xdotool", "windowfocus", "--sync", game.Window, "mousedown", "1", "sleep", "1", "mouseup", "1");
        Thread.Sleep(300);
        var afterClick = game.Screenshot(Shot("settings-arena-click.png"));
        Assert.True(AmmoDifference(start, afterClick) < 10, "the left button still fires");

        // The click check has just shown the clip still full, so a change from here on comes from
        // the key.
        game.Press("f", 1.0);
        Thread.Sleep(300);
        var afterKey = game.Screenshot(Shot("settings-arena-fired.png"));
        Assert.True(AmmoDifference(start, afterKey) > 40, "the F key did not fire");
    }

    // The clip's bar under the ammunition count, bottom right: its right end goes dark once shots leave the clip.
    private static double AmmoDifference(ImageResult a, ImageResult b) =>
        Math.Abs(GameSession.Luma(a, 1830, 1042, 50, 4) - GameSession.Luma(b, 1830, 1042, 50, 4));

    private void WaitForStoredString(string key, string value, GameSession game)
    {
        var path = Path.Combine(dataDir, "settings.json");
        game.WaitUntil(() =>
        {
            // The game may be writing while this reads: a missing, locked or half-written file, or
            // one without "strings" yet, counts as not stored, and the poll goes on.
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                return doc.RootElement.GetProperty("strings").TryGetProperty(key, out var v) && v.GetString() == value;
            }
            catch (Exception ex) when (ex is IOException or JsonException or KeyNotFoundException)
            {
                return false;
            }
        }, $"stored {key} = {value}");
    }

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }
}
