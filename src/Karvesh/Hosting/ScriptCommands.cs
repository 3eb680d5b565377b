using Karvesh.Engine;

namespace Karvesh.Hosting;

/// <summary>Input-script lines that are not input: quit, screenshots, the simulated network switch, a deliberate crash.</summary>
internal sealed class ScriptCommands
{
    private World? world;
    private Action<string>? screenshot;
    private bool crashRequested;

    /// <summary>Raised for "offline on|off|toggle".</summary>
    public event Action<string>? Offline;

    public void Attach(World w, Action<string>? takeScreenshot)
    {
        world = w;
        screenshot = takeScreenshot;
    }

    /// <summary>
    /// "crash" fails the frame loop on purpose, outside every component's guard, so that a script can check what a
    /// player gets from a real failure: the log, the console line, the saved settings.
    /// </summary>
    public void ThrowIfCrashRequested()
    {
        if (!crashRequested) return;
        crashRequested = false;
        throw new InvalidOperationException("crash requested by the input script");
    }

    public void Handle(string command, string[] args)
    {
        switch (command)
        {
            case "crash":
                crashRequested = true;
                break;
            case "quit":
                world?.Quit();
                break;
            case "screenshot" when args.Length == 1:
                if (screenshot is null) world?.Log.Warning("[Karvesh] Screenshot skipped: no window");
                else screenshot(args[0]);
                break;
            case "offline" when args.Length == 1 && args[0] is "on" or "off" or "toggle":
                Offline?.Invoke(args[0]);
                break;
            default:
                world?.Log.Warning($"[Karvesh] Unknown input script command '{command}'");
                break;
        }
    }
}
