using System.Numerics;

namespace Karvesh.Engine.Input;

/// <summary>
/// The frame's input, read once at the start of the frame. Edge queries (down this frame, up this frame)
/// compare with the previous frame. Virtual buttons and axes let on-screen controls feed the same queries.
/// </summary>
public sealed class InputManager
{
    private readonly InputState current = new();
    private readonly InputState previous = new();
    private readonly Dictionary<string, VirtualButton> virtualButtons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> virtualAxes = new(StringComparer.Ordinal);

    public InputManager(IInputSource source) => Source = source;

    public IInputSource Source { get; set; }

    public InputState Current => current;

    public Vector2 MousePosition => current.MousePosition;

    public Vector2 MouseDelta => current.MouseDelta;

    public Vector2 Scroll => current.Scroll;

    public bool GamepadConnected => current.GamepadConnected;

    /// <summary>Set by the game when the pointer steers the camera; the backend hides and captures the cursor.</summary>
    public bool CursorLocked { get; set; }

    /// <summary>Dead zone applied to gamepad sticks.</summary>
    public float StickDeadZone { get; set; } = 0.18f;

    public bool GetKey(Key key) => current.Keys[(int)key];

    /// <summary>The key went down this frame: seen down now and not before, or reported pressed (a tap between two frames).</summary>
    public bool GetKeyDown(Key key) => (current.Keys[(int)key] && !previous.Keys[(int)key]) || current.KeysPressed[(int)key];

    /// <summary>The key came up this frame; a tap between two frames goes down and up in the same frame.</summary>
    public bool GetKeyUp(Key key) => !current.Keys[(int)key] && (previous.Keys[(int)key] || current.KeysPressed[(int)key]);

    public bool GetMouseButton(MouseButton b) => current.MouseButtons[(int)b];

    public bool GetMouseButtonDown(MouseButton b) => current.MouseButtons[(int)b] && !previous.MouseButtons[(int)b];

    public bool GetMouseButtonUp(MouseButton b) => !current.MouseButtons[(int)b] && previous.MouseButtons[(int)b];

    public bool GetGamepadButton(GamepadButton b) => current.GamepadButtons[(int)b];

    public bool GetGamepadButtonDown(GamepadButton b) => current.GamepadButtons[(int)b] && !previous.GamepadButtons[(int)b];

    public bool GetGamepadButtonUp(GamepadButton b) => !current.GamepadButtons[(int)b] && previous.GamepadButtons[(int)b];

    public float GetGamepadAxis(GamepadAxis axis)
    {
        var v = current.GamepadAxes[(int)axis];
        if (axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger) return v;
        return MathF.Abs(v) < StickDeadZone ? 0f : v;
    }

    /// <summary>Keyboard (WASD and arrows), left stick and the virtual axis of the same name, summed and clamped.</summary>
    public float GetAxis(string name)
    {
        float v = 0f;
        switch (name)
        {
            case "Horizontal":
                if (GetKey(Key.D) || GetKey(Key.Right)) v += 1f;
                if (GetKey(Key.A) || GetKey(Key.Left)) v -= 1f;
                v += GetGamepadAxis(GamepadAxis.LeftX);
                break;
            case "Vertical":
                if (GetKey(Key.W) || GetKey(Key.Up)) v += 1f;
                if (GetKey(Key.S) || GetKey(Key.Down)) v -= 1f;
                v -= GetGamepadAxis(GamepadAxis.LeftY);
                break;
        }
        if (virtualAxes.TryGetValue(name, out var va)) v += va;
        return Math.Clamp(v, -1f, 1f);
    }

    public void SetVirtualAxis(string name, float value) => virtualAxes[name] = Math.Clamp(value, -1f, 1f);

    /// <summary>Presses or releases a named virtual button (on-screen controls, "Deactivate" and the like).</summary>
    public void SetVirtualButton(string name, bool down)
    {
        if (!virtualButtons.TryGetValue(name, out var b))
            virtualButtons[name] = b = new VirtualButton();
        b.Next = down;
    }

    public bool GetButton(string name) => virtualButtons.TryGetValue(name, out var b) && b.Current;

    public bool GetButtonDown(string name) => virtualButtons.TryGetValue(name, out var b) && b.Current && !b.Previous;

    public bool GetButtonUp(string name) => virtualButtons.TryGetValue(name, out var b) && !b.Current && b.Previous;

    /// <summary>The back key: Escape on the keyboard, B or Back on a gamepad.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape) || GetGamepadButtonDown(GamepadButton.B) || GetGamepadButtonDown(GamepadButton.Back);

    internal void BeginFrame()
    {
        current.CopyTo(previous);
        current.Scroll = Vector2.Zero;
        Array.Clear(current.KeysPressed);
        Source.Poll(current);
        foreach (var b in virtualButtons.Values)
        {
            b.Previous = b.Current;
            b.Current = b.Next;
        }
    }

    private sealed class VirtualButton
    {
        public bool Current;
        public bool Previous;
        public bool Next;
    }
}
