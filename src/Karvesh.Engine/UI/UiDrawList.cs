namespace Karvesh.Engine.UI;

/// <summary>The interface's commands for one frame, back to front. Reused every frame: no allocation once warm.</summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] items = new UiDrawCommand[256];

    public int Count { get; private set; }

    public ref UiDrawCommand this[int index] => ref items[index];

    public void Clear() => Count = 0;

    public ref UiDrawCommand Add()
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count] = default;
        return ref items[Count++];
    }

    public ReadOnlySpan<UiDrawCommand> AsSpan() => items.AsSpan(0, Count);
}
