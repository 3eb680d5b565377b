using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Storage;
using Karvesh.Game.Preferences;
using Karvesh.Hosting;

namespace Karvesh.Window.Tests.Hosting;

/// <summary>The window the game opens: the command line first, then the stored settings.</summary>
public sealed class DisplaySettingsTests
{
    [Theory]
    // args, stored size choice, stored mode, stored cap, expected width, height, fullscreen, fps at a 75 Hz display
    [InlineData(new string[0], null, null, null, 1280, 720, false, 75)]
    [InlineData(new string[0], 2, 1, 30, 1920, 1080, true, 30)]
    [InlineData(new[] { "--window", "800x600" }, 2, null, null, 800, 600, false, 75)]
    [InlineData(new[] { "--fullscreen" }, null, 0, 240, 1280, 720, true, 240)]
    [InlineData(new string[0], 9, 5, 75, 1280, 720, false, 75)]
    public void The_command_line_wins_and_bad_stored_values_fall_back(string[] args, int? size, int? mode, int? cap, int width, int height, bool fullscreen, int fps)
    {
        var store = SettingsStore.InMemory();
        if (size is { } s) store.SetInt(SettingsCatalog.WindowSize.Key, s);
        if (mode is { } m) store.SetInt(SettingsCatalog.WindowMode.Key, m);
        if (cap is { } c) store.SetInt(SettingsCatalog.FrameCap.Key, c);
        var cl = CommandLine.TryParse(args, out var error);
        Assert.True(cl is not null, error);

        var display = new DisplaySettings(new GameSettings(store, NullLog.Instance), NullLog.Instance);

        Assert.Equal((width, height), display.Size(cl));
        Assert.Equal(fullscreen, display.Fullscreen(cl));
        Assert.Equal(fps, display.TargetFps(75));
    }
}
