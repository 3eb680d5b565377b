using Jitter2.Collision;
using Jitter2.DataStructures;

namespace Karvesh.Engine.Physics;

/// <summary>A reusable candidate list for tree queries (no allocation once grown).</summary>
internal sealed class ProxySink : ISink<IDynamicTreeProxy>
{
    public IDynamicTreeProxy[] Items = new IDynamicTreeProxy[64];

    public int Count;

    public void Add(in IDynamicTreeProxy item)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        Items[Count++] = item;
    }

    public void Clear()
    {
        Array.Clear(Items, 0, Count);
        Count = 0;
    }
}
