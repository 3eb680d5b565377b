namespace Karvesh.Engine.Input;

/// <summary>
/// Lays key taps over another source: whatever the devices (or a script) report comes through, and each key
/// tapped since the last poll is reported pressed for one frame, as a quick tap on the keyboard is. The automated
/// player drives the menus through it, so its presses take the same way a player's do.
/// </summary>
public sealed class TapOverlayInputSource(IInputSource inner) : IInputSource
{
    private readonly bool[] taps = new bool[InputState.KeyCount];

    public IInputSource Inner => inner;

    /// <summary>Reports <paramref name="key"/> pressed in the next frame.</summary>
    public void Tap(Key key) => taps[(int)key] = true;

    public void Poll(InputState state)
    {
        inner.Poll(state);
        for (var i = 0; i < taps.Length; i++)
        {
            if (!taps[i]) continue;
            state.KeysPressed[i] = true;
            taps[i] = false;
        }
    }
}
