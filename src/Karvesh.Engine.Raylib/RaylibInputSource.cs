using Karvesh.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Karvesh.Engine.Raylib;

/// <summary>
/// Keyboard, mouse, wheel and the first gamepad, read from the window each frame; applies the cursor lock.
/// Key presses come from the window's press queue as well as from the key state, so a key pressed and released
/// between two frames still counts; a key pressed twice in one frame counts once now and once the next frame.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly int[] KeyCodes = BuildKeyCodes();
    // Cached once: a method group handed over each frame would allocate a delegate each frame.
    private static readonly Func<int> NextPress = RL.GetKeyPressed;
    private readonly KeyPressCollector presses = new();
    private bool cursorLocked;
    // The first reading of the pointer jumps from (0, 0) to wherever it already was.
    private int quietFrames = 3;

    /// <param name="manager">The input manager whose <see cref="InputManager.CursorLocked"/> drives the cursor.</param>
    public RaylibInputSource(InputManager? manager = null) => Manager = manager;

    /// <summary>Whose cursor lock to follow; set it once the world exists (the world is made after its input source).</summary>
    public InputManager? Manager { get; set; }

    public void Poll(InputState state)
    {
        var keys = state.Keys;
        for (var i = 0; i < KeyCodes.Length; i++)
        {
            var code = KeyCodes[i];
            keys[code] = RL.IsKeyDown((Raylib_cs.KeyboardKey)code);
        }
        // The queue holds the presses since the window last polled its events: drain it all, every frame.
        presses.Collect(state.KeysPressed, NextPress);
        state.MouseButtons[0] = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        state.MouseButtons[1] = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Right);
        state.MouseButtons[2] = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Middle);
        state.MousePosition = RL.GetMousePosition();
        state.MouseDelta = RL.GetMouseDelta();
        // Capturing or freeing the cursor warps it: that jump is not the player's movement.
        if (quietFrames > 0)
        {
            quietFrames--;
            state.MouseDelta = default;
        }
        state.Scroll = RL.GetMouseWheelMoveV();
        var pad = RL.IsGamepadAvailable(0);
        state.GamepadConnected = pad;
        for (var b = 0; b < InputState.GamepadButtonCount; b++)
            state.GamepadButtons[b] = pad && b > 0 && RL.IsGamepadButtonDown(0, (Raylib_cs.GamepadButton)b);
        for (var a = 0; a < InputState.GamepadAxisCount; a++)
            state.GamepadAxes[a] = pad ? RL.GetGamepadAxisMovement(0, (Raylib_cs.GamepadAxis)a) : 0f;
        ApplyCursorLock();
    }

    private void ApplyCursorLock()
    {
        var want = Manager?.CursorLocked ?? false;
        if (want == cursorLocked) return;
        cursorLocked = want;
        quietFrames = 2;
        if (want) RL.DisableCursor();
        else RL.EnableCursor();
    }

    private static int[] BuildKeyCodes()
    {
        var values = Enum.GetValues<Key>();
        var list = new List<int>(values.Length);
        foreach (var k in values)
            if (k != Key.None && (int)k < InputState.KeyCount) list.Add((int)k);
        return list.ToArray();
    }
}
