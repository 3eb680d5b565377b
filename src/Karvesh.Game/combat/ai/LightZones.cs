using Karvesh.Engine.Core;
using Karvesh.Game.Kit.Contracts;

namespace Karvesh.Game.Combat.AI;

/// <summary>Every light zone of the run. Zones register themselves when enabled and leave when disabled.</summary>
public static class LightZones
{
    private static readonly ZoneRegistry<ILightZone> registry = new();

    public static IReadOnlyList<ILightZone> All => registry.All;

    public static void Register(ILightZone zone) => registry.Register(zone);

    public static void Unregister(ILightZone zone) => registry.Unregister(zone);

    public static ILightZone? Get(GameObject gameObject) => registry.Get(gameObject);
}
