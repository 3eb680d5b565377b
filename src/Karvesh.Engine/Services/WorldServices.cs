using Karvesh.Engine.Core;

namespace Karvesh.Engine.Services;

/// <summary>
/// The world's own services, one per type: scene singletons, persistent services and per-world registries.
/// They live and die with the world, so two worlds (two tests on two threads) never share one. Lookups are an
/// array index, cheap enough for every frame. Main thread only, like the rest of the world.
/// </summary>
public sealed class WorldServices
{
    private readonly World world;
    private object?[] slots = new object?[16];

    internal WorldServices(World world) => this.world = world;

    /// <summary>The service of this type, or null. A destroyed component counts as absent.</summary>
    public T? Find<T>() where T : class
    {
        var index = ServiceSlot<T>.Index;
        if (index >= slots.Length) return null;
        var value = slots[index];
        if (value is EngineObject { IsAlive: false })
        {
            slots[index] = null;
            return null;
        }
        return (T?)value;
    }

    /// <summary>The service of this type; a missing one is a wiring mistake.</summary>
    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"this world has no {typeof(T).Name}");

    /// <summary>The service of this type, made on first use (pass a static lambda: nothing is allocated on later calls).</summary>
    public T GetOrAdd<T>(Func<World, T> create) where T : class
    {
        var found = Find<T>();
        if (found is not null) return found;
        var made = create(world);
        Set(made);
        return made;
    }

    /// <summary>Puts a service in place (null removes it), replacing any other of its type.</summary>
    public void Set<T>(T? value) where T : class
    {
        var index = ServiceSlot<T>.Index;
        if (index >= slots.Length)
        {
            if (value is null) return;
            Array.Resize(ref slots, Math.Max(index + 1, slots.Length * 2));
        }
        slots[index] = value;
    }

    /// <summary>Removes the service only if it is this one: a newer one that took its place stays.</summary>
    public bool Release<T>(T value) where T : class
    {
        var index = ServiceSlot<T>.Index;
        if (index >= slots.Length || !ReferenceEquals(slots[index], value)) return false;
        slots[index] = null;
        return true;
    }

    /// <summary>Drops every service; the world does this as it shuts down.</summary>
    internal void Clear() => Array.Clear(slots);

    private static class SlotCounter
    {
        public static int Next = -1;
    }

    // One index per service type for the whole process; each world keeps its own array of them.
    private static class ServiceSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref SlotCounter.Next);
    }
}
