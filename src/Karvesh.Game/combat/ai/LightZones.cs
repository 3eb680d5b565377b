using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Game.Kit.Contracts;

namespace Karvesh.Game.Combat.AI;

/// <summary>
/// Every light zone of the world. Zones register themselves when enabled and leave when disabled. The registry
/// lives in the world's services; <see cref="All"/> answers for the world being stepped.
/// </summary>
public static class LightZones
{
    private static readonly IReadOnlyList<ILightZone> None = [];

    /// <summary>The zones of the world being stepped; none outside a frame.</summary>
    public static IReadOnlyList<ILightZone> All => World.Current is { } world ? Of(world).All : None;

    /// <summary>The registry of one world.</summary>
    public static ZoneRegistry<ILightZone> Of(World world) => world.Services.GetOrAdd(static _ => new ZoneRegistry<ILightZone>());

    public static void Register(ILightZone zone) => Of(zone.GameObject.World).Register(zone);

    public static void Unregister(ILightZone zone) => Of(zone.GameObject.World).Unregister(zone);

    public static ILightZone? Get(GameObject gameObject) => Of(gameObject.World).Get(gameObject);
}
