using Karvesh.Engine.Core;
using Karvesh.Game.Kit.Contracts;

namespace Karvesh.Game.Combat.AI;

/// <summary>Zones of one kind, in registration order, and the zone each scene object carries.</summary>
public sealed class ZoneRegistry<TZone> where TZone : class, IZone
{
    private readonly List<TZone> _list = new();
    private readonly Dictionary<GameObject, TZone> _map = new();

    /// <summary>Every registered zone, in registration order.</summary>
    public IReadOnlyList<TZone> All => _list;

    public void Register(TZone zone)
    {
        if (!_list.Contains(zone)) _list.Add(zone);
        _map[zone.GameObject] = zone;
    }

    public void Unregister(TZone zone)
    {
        _list.Remove(zone);
        // Only drop the object's mapping when it is this zone's: a later zone on the same object keeps it.
        if (_map.TryGetValue(zone.GameObject, out var mapped) && ReferenceEquals(mapped, zone)) _map.Remove(zone.GameObject);
    }

    /// <summary>The zone registered for the object, or none.</summary>
    public TZone? Get(GameObject gameObject) => _map.GetValueOrDefault(gameObject);
}
