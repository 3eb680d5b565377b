using Karvesh.Engine.Core;
using Karvesh.Game.Kit.Contracts;

namespace Karvesh.Game.Combat.AI;

/// <summary>Every dark zone of the run. Zones register themselves when enabled and leave when disabled.</summary>
public static class DarkZones
{
    private static readonly ZoneRegistry<IDarkZone> registry = new();

    public static IReadOnlyList<IDarkZone> All => registry.All;

    public static void Register(IDarkZone zone) => registry.Register(zone);

    public static void Unregister(IDarkZone zone) => registry.Unregister(zone);

    public static IDarkZone? Get(GameObject gameObject) => registry.Get(gameObject);
}
