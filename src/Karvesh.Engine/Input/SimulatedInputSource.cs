using System.Numerics;

namespace Karvesh.Engine.Input;

/// <summary>Input set by code between frames: tests, demos and the automated player.</summary>
public sealed class SimulatedInputSource : IInputSource
{
    private readonly InputState next = new();
    private Vector2 lastMouse;

    public void SetKey(Key key, bool down) => next.Keys[(int)key] = down;

    /// <summary>A press and release before the next frame: the key is never seen held, only reported pressed.</summary>
    public void TapKey(Key key) => next.KeysPressed[(int)key] = true;

    public void SetMouseButton(MouseButton button, bool down) => next.MouseButtons[(int)button] = down;

    public void SetMousePosition(Vector2 position) => next.MousePosition = position;

    public void SetGamepadButton(GamepadButton button, bool down)
    {
        next.GamepadConnected = true;
        next.GamepadButtons[(int)button] = down;
    }

    public void SetGamepadAxis(GamepadAxis axis, float value)
    {
        next.GamepadConnected = true;
        next.GamepadAxes[(int)axis] = Math.Clamp(value, -1f, 1f);
    }

    public void AddScroll(Vector2 delta) => next.Scroll += delta;

    public void Poll(InputState state)
    {
        next.MouseDelta = next.MousePosition - lastMouse;
        lastMouse = next.MousePosition;
        next.CopyTo(state);
        next.Scroll = Vector2.Zero;
        Array.Clear(next.KeysPressed);
    }
}
