using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Raylib;
using Karvesh.Game.Preferences;

namespace Karvesh.Hosting;

/// <summary>
/// The player's window settings: the stored window mode and size unless the command line says otherwise, vsync
/// (read when the window opens) and the frame cap, which change at once when the settings screen changes them.
/// </summary>
internal sealed class DisplaySettings(GameSettings settings, ILog log)
{
    public (int Width, int Height) Size(CommandLine cl) =>
        cl.WindowGiven ? (cl.WindowWidth, cl.WindowHeight) : SettingsCatalog.SizeOf(settings.Get(SettingsCatalog.WindowSize));

    public bool Fullscreen(CommandLine cl) => cl.FullscreenGiven || settings.Get(SettingsCatalog.WindowMode) == 1;

    public bool VSync => settings.IsOn(SettingsCatalog.VSync);

    /// <summary>Frames a second to aim at: the cap, or with none the display's rate (at least 60).</summary>
    public int TargetFps(int refreshRate)
    {
        var cap = settings.Get(SettingsCatalog.FrameCap);
        return cap > 0 ? cap : Math.Max(60, refreshRate);
    }

    /// <summary>Follows later changes from the settings screen.</summary>
    public void Follow(RaylibWindow window, Func<int> refreshRate)
    {
        settings.Changed += s =>
        {
            if (s == SettingsCatalog.FrameCap) RaylibWindow.SetFrameCap(TargetFps(refreshRate()));
            else if (s == SettingsCatalog.WindowMode && window.IsFullscreen != (settings.Get(SettingsCatalog.WindowMode) == 1)) window.ToggleFullscreen();
            else if (s == SettingsCatalog.WindowSize)
            {
                var (w, h) = SettingsCatalog.SizeOf(settings.Get(SettingsCatalog.WindowSize));
                window.Resize(w, h);
            }
            else if (s == SettingsCatalog.VSync) log.Info("[Settings] Vsync changes at the next start");
        };
    }
}
