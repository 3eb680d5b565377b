namespace Karvesh.Engine.Input;

/// <summary>Where input comes from: the window's devices, a script, or a test. Polled once per frame.</summary>
public interface IInputSource
{
    /// <summary>Writes the current device state into <paramref name="state"/> (which holds last frame's values).</summary>
    void Poll(InputState state);
}
