using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Game.Kit.Contracts;

namespace Karvesh.Game.Combat.AI;

/// <summary>
/// Every grass zone of the world. Zones register themselves when enabled and leave when disabled. The registry
/// lives in the world's services; <see cref="All"/> answers for the world being stepped.
/// </summary>
public static class GrassZones
{
    private static readonly IReadOnlyList<IGrassZone> None = [];

    /// <summary>The zones of the world being stepped; none outside a frame.</summary>
    public static IReadOnlyList<IGrassZone> All => World.Current is { } world ? Of(world).All : None;

    /// <summary>The registry of one world.</summary>
    public static ZoneRegistry<IGrassZone> Of(World world) => world.Services.GetOrAdd(static _ => new ZoneRegistry<IGrassZone>());

    public static void Register(IGrassZone zone) => Of(zone.GameObject.World).Register(zone);

    public static void Unregister(IGrassZone zone) => Of(zone.GameObject.World).Unregister(zone);

    public static IGrassZone? Get(GameObject gameObject) => Of(gameObject.World).Get(gameObject);
}
