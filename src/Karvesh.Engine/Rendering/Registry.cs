namespace Karvesh.Engine.Rendering;

/// <summary>
/// Unordered set of live render components. Removal moves the last item into the hole; nothing is walked
/// while game code runs, so the swap never disturbs a walk.
/// </summary>
internal sealed class Registry<T> where T : class, IRegistered
{
    private T[] items = new T[64];

    public int Count { get; private set; }

    public T this[int index] => items[index];

    public void Add(T item)
    {
        if (item.RegistrySlot >= 0) return;
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count] = item;
        item.RegistrySlot = Count++;
    }

    public void Remove(T item)
    {
        var slot = item.RegistrySlot;
        if (slot < 0 || slot >= Count || items[slot] != item) return;
        var last = items[--Count];
        items[slot] = last;
        last.RegistrySlot = slot;
        items[Count] = null!;
        item.RegistrySlot = -1;
    }

    public ReadOnlySpan<T> AsSpan() => items.AsSpan(0, Count);
}
