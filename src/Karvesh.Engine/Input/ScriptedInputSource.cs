/*
 * Each Poll applies the script events that have come due, lets the inner source write the state,
 * then lays the scripted input over it. Apply only records keys, buttons, axes and pointer in
 * fields that last between polls, so a key stays down until a later event lifts it, while a tap
 * lasts one poll. Commands Apply does not recognise go to onCommand from inside Poll, before the
 * inner source is read.
 */
using System.Globalization;
using System.Numerics;
using Karvesh.Engine.Platform;

namespace Karvesh.Engine.Input;

/// <summary>
/// Plays an input script over another source: scripted keys and pointer are laid over what the devices report.
/// Script time is the world clock's real time since the script began. Non-input commands go to the game.
/// </summary>
public sealed class ScriptedInputSource(IInputSource inner, InputScript script, IClock clock, IWindow window, Action<string, string[]> onCommand) : IInputSource
{
    private readonly bool[] keys = new bool[InputState.KeyCount];
    private readonly bool[] taps = new bool[InputState.KeyCount];
    private readonly bool[] pad = new bool[InputState.GamepadButtonCount];
    private readonly float[] axes = new float[InputState.GamepadAxisCount];
    private readonly double start = clock.Seconds;
    private int next;
    private bool mouseDown;
    private bool padUsed;
    private Vector2? pointer;
    private Vector2 lastPointer;

    public bool Finished => next >= script.Events.Count;

    public void Poll(InputState state)
    {
        var now = clock.Seconds - start;
        // InputScript.Parse sorts events by time, so the first one not yet due ends the loop.
        while (next < script.Events.Count && script.Events[next].Time <= now)
            Apply(script.Events[next++]);
        // Must come before the overlay: a source such as SimulatedInputSource overwrites the whole
        // state.
        inner.Poll(state);
        for (var i = 0; i < keys.Length; i++)
        {
            // OR lets the script add a press but not lift a key the device holds.
            state.Keys[i] |= keys[i];
            state.KeysPressed[i] |= taps[i];
            taps[i] = false;
        }
        state.MouseButtons[0] |= mouseDown;
        // Until the first pad event the inner gamepad state passes through untouched.
        if (padUsed)
        {
            state.GamepadConnected = true;
            for (var i = 0; i < pad.Length; i++) state.GamepadButtons[i] |= pad[i];
            // A scripted zero hands the axis back to the device.
            for (var i = 0; i < axes.Length; i++)
                if (axes[i] != 0f) state.GamepadAxes[i] = axes[i];
        }
        // Null until the first move or click; afterwards the script's position replaces the
        // device's on every poll.
        if (pointer is { } p)
        {
            state.MouseDelta = p - lastPointer;
            state.MousePosition = p;
            lastPointer = p;
        }
    }

    private void Apply(InputScript.ScriptEvent e)
    {
        switch (e.Command)
        {
            case "key":
                keys[(int)Enum.Parse<Key>(e.Args[0], true)] = e.Args[1] == "down";
                break;
            case "press":
                // The release is a separate "key up" event that Parse adds 0.1 s later.
                keys[(int)Enum.Parse<Key>(e.Args[0], true)] = true;
                break;
            case "tap":
                taps[(int)Enum.Parse<Key>(e.Args[0], true)] = true;
                break;
            case "move":
                pointer = ToWindow(e.Args);
                break;
            case "click":
                pointer = ToWindow(e.Args);
                mouseDown = true;
                break;
            case "mouse":
                mouseDown = e.Args[0] == "down";
                break;
            case "pad":
                padUsed = true;
                pad[(int)Enum.Parse<GamepadButton>(e.Args[0], true)] = e.Args[1] == "down";
                break;
            case "padpress":
                padUsed = true;
                pad[(int)Enum.Parse<GamepadButton>(e.Args[0], true)] = true;
                break;
            case "axis":
                padUsed = true;
                axes[(int)Enum.Parse<GamepadAxis>(e.Args[0], true)] = float.Parse(e.Args[1], CultureInfo.InvariantCulture);
                break;
            default:
                onCommand(e.Command, e.Args);
                break;
        }
    }

    private Vector2 ToWindow(string[] args)
    {
        var x = float.Parse(args[0], CultureInfo.InvariantCulture);
        var y = float.Parse(args[1], CultureInfo.InvariantCulture);
        // In a 1280x720 window, "960 540" becomes (640, 360).
        return new Vector2(x / 1920f * window.Width, y / 1080f * window.Height);
    }
}
