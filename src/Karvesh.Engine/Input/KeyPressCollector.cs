namespace Karvesh.Engine.Input;

/// <summary>
/// Turns a device's queue of key presses into one frame's <see cref="InputState.KeysPressed"/>. A key pressed
/// twice before one poll counts once in this frame and once more in the next, so no press is lost however
/// slowly frames come.
/// </summary>
public sealed class KeyPressCollector
{
    private readonly byte[] pending = new byte[InputState.KeyCount];
    private int pendingCount;

    /// <summary>Presses waiting for a later frame.</summary>
    public int Pending => pendingCount;

    /// <param name="pressed">This frame's pressed keys, cleared by the caller.</param>
    /// <param name="nextPress">Takes the next key code off the device's queue; 0 when it is empty.</param>
    public void Collect(bool[] pressed, Func<int> nextPress)
    {
        if (pendingCount > 0)
        {
            for (var code = 0; code < pending.Length; code++)
            {
                if (pending[code] == 0) continue;
                pending[code]--;
                pendingCount--;
                pressed[code] = true;
            }
        }
        for (var code = nextPress(); code != 0; code = nextPress())
        {
            if (code < 0 || code >= InputState.KeyCount) continue;
            if (!pressed[code]) pressed[code] = true;
            else if (pending[code] < byte.MaxValue)
            {
                pending[code]++;
                pendingCount++;
            }
        }
    }
}
