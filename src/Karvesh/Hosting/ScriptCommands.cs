using Karvesh.Engine;

namespace Karvesh.Hosting;

/// <summary>Input-script lines that are not input: quit, screenshots, the simulated network switch.</summary>
internal sealed class ScriptCommands
{
    private World? world;
    private Action<string>? screenshot;

    /// <summary>Raised for "offline on|off|toggle".</summary>
    public event Action<string>? Offline;

    public void Attach(World w, Action<string>? takeScreenshot)
    {
        world = w;
        screenshot = takeScreenshot;
    }

    public void Handle(string command, string[] args)
    {
        switch (command)
        {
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
