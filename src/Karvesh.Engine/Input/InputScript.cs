using System.Globalization;

namespace Karvesh.Engine.Input;

/// <summary>
/// A timed list of input events, one per line: "SECONDS COMMAND ARGS…", '#' starts a comment.
/// Commands: "key NAME down|up", "press NAME" (down, up a tenth of a second later), "tap NAME" (down and up
/// between two frames, as a quick tap arrives), "move X Y",
/// "click X Y", "mouse down|up", "pad BUTTON down|up", "padpress BUTTON", "axis NAME VALUE";
/// anything else is handed to the game as a named command (e.g. "offline toggle", "screenshot PATH", "quit").
/// Pointer coordinates are in the 1920×1080 reference space and scale to the window.
/// </summary>
public sealed class InputScript
{
    private InputScript(List<ScriptEvent> events) => Events = events;

    public IReadOnlyList<ScriptEvent> Events { get; }

    public static InputScript Parse(string text)
    {
        var events = new List<ScriptEvent>();
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw;
            var hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            if (parts.Length < 2 || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || t < 0)
                throw new FormatException($"input script line {lineNo}: expected 'SECONDS COMMAND …'");
            var cmd = parts[1].ToLowerInvariant();
            var args = parts[2..];
            Validate(cmd, args, lineNo);
            events.Add(new ScriptEvent(t, cmd, args));
            if (cmd is "press" or "padpress")
                events.Add(new ScriptEvent(t + 0.1, cmd == "press" ? "key" : "pad", [args[0], "up"]));
            if (cmd == "click")
                events.Add(new ScriptEvent(t + 0.1, "mouse", ["up"]));
        }
        events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return new InputScript(events);
    }

    private static void Validate(string cmd, string[] args, int lineNo)
    {
        string? problem = cmd switch
        {
            "key" when args.Length != 2 || !Enum.TryParse<Key>(args[0], true, out _) || args[1] is not ("down" or "up") => "key NAME down|up",
            "press" when args.Length != 1 || !Enum.TryParse<Key>(args[0], true, out _) => "press NAME",
            "tap" when args.Length != 1 || !Enum.TryParse<Key>(args[0], true, out _) => "tap NAME",
            "move" or "click" when args.Length != 2 || !IsNumber(args[0]) || !IsNumber(args[1]) => cmd + " X Y",
            "mouse" when args.Length != 1 || args[0] is not ("down" or "up") => "mouse down|up",
            "pad" when args.Length != 2 || !Enum.TryParse<GamepadButton>(args[0], true, out _) || args[1] is not ("down" or "up") => "pad BUTTON down|up",
            "padpress" when args.Length != 1 || !Enum.TryParse<GamepadButton>(args[0], true, out _) => "padpress BUTTON",
            "axis" when args.Length != 2 || !Enum.TryParse<GamepadAxis>(args[0], true, out _) || !IsNumber(args[1]) => "axis NAME VALUE",
            _ => null,
        };
        if (problem is not null) throw new FormatException($"input script line {lineNo}: expected '{problem}'");
    }

    private static bool IsNumber(string s) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    public readonly record struct ScriptEvent(double Time, string Command, string[] Args);
}
