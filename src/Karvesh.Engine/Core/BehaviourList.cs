namespace Karvesh.Engine.Core;

/// <summary>
/// Behaviours that take one frame hook. Removal leaves a hole so a walk in progress is never disturbed;
/// holes are compacted at the end of the frame. Each behaviour remembers its slot, so removal is O(1).
/// </summary>
internal sealed class BehaviourList(int slotKind)
{
    private Behaviour?[] items = new Behaviour?[64];
    private bool holes;

    public int Count { get; private set; }

    public Behaviour? this[int index] => items[index];

    public void Add(Behaviour b)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count] = b;
        SetSlot(b, Count);
        Count++;
    }

    public void Remove(Behaviour b)
    {
        var slot = GetSlot(b);
        if (slot < 0 || slot >= Count || items[slot] != b) return;
        items[slot] = null;
        SetSlot(b, -1);
        holes = true;
    }

    public void Compact()
    {
        if (!holes) return;
        var w = 0;
        for (var i = 0; i < Count; i++)
        {
            var b = items[i];
            if (b is null) continue;
            items[w] = b;
            SetSlot(b, w);
            w++;
        }
        Array.Clear(items, w, Count - w);
        Count = w;
        holes = false;
    }

    private int GetSlot(Behaviour b) => slotKind switch
    {
        0 => b.updateSlot,
        1 => b.fixedSlot,
        _ => b.lateSlot,
    };

    private void SetSlot(Behaviour b, int slot)
    {
        switch (slotKind)
        {
            case 0: b.updateSlot = slot; break;
            case 1: b.fixedSlot = slot; break;
            default: b.lateSlot = slot; break;
        }
    }
}
