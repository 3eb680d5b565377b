using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Net;
using Karvesh.Engine.Storage;

namespace Karvesh.Hosting;

/// <summary>The windowed game: a Raylib window, its devices and the frame loop on the real clock.</summary>
internal static class DesktopRunner
{
    public static int Run(CommandLine cl, string dataFolder, Log log, SettingsStore settings, WebRequests web)
    {
        _ = (cl, dataFolder, log, settings, web);
        Console.Error.WriteLine("Karvesh: the window is not wired yet; use --headless");
        return 1;
    }
}
