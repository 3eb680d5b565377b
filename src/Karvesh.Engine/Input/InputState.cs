using System.Numerics;

namespace Karvesh.Engine.Input;

/// <summary>One frame's raw input, filled by the input source. Fixed-size arrays: polling allocates nothing.</summary>
public sealed class InputState
{
    public const int KeyCount = 512;
    public const int GamepadButtonCount = 18;
    public const int GamepadAxisCount = 6;

    public readonly bool[] Keys = new bool[KeyCount];

    /// <summary>
    /// Keys the device saw go down since the last poll, even when they came up again before it: a quick tap
    /// leaves no trace in <see cref="Keys"/>. Cleared before every poll.
    /// </summary>
    public readonly bool[] KeysPressed = new bool[KeyCount];
    public readonly bool[] MouseButtons = new bool[3];
    public readonly bool[] GamepadButtons = new bool[GamepadButtonCount];
    public readonly float[] GamepadAxes = new float[GamepadAxisCount];

    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 MousePosition;

    public Vector2 MouseDelta;

    public Vector2 Scroll;

    public bool GamepadConnected;

    public void CopyTo(InputState other)
    {
        Array.Copy(Keys, other.Keys, KeyCount);
        Array.Copy(KeysPressed, other.KeysPressed, KeyCount);
        Array.Copy(MouseButtons, other.MouseButtons, MouseButtons.Length);
        Array.Copy(GamepadButtons, other.GamepadButtons, GamepadButtonCount);
        Array.Copy(GamepadAxes, other.GamepadAxes, GamepadAxisCount);
        other.MousePosition = MousePosition;
        other.MouseDelta = MouseDelta;
        other.Scroll = Scroll;
        other.GamepadConnected = GamepadConnected;
    }
}
