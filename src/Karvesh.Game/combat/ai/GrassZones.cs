using Karvesh.Engine.Core;
using Karvesh.Game.Kit.Contracts;

namespace Karvesh.Game.Combat.AI;

/// <summary>Every grass zone of the run. Zones register themselves when enabled and leave when disabled.</summary>
public static class GrassZones
{
    private static readonly ZoneRegistry<IGrassZone> registry = new();

    public static IReadOnlyList<IGrassZone> All => registry.All;

    public static void Register(IGrassZone zone) => registry.Register(zone);

    public static void Unregister(IGrassZone zone) => registry.Unregister(zone);

    public static IGrassZone? Get(GameObject gameObject) => registry.Get(gameObject);
}
