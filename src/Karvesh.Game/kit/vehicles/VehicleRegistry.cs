using Karvesh.Engine;

namespace Karvesh.Game.Kit;

/// <summary>The world's working jeeps, for the player (and the automated player) to find one in reach.</summary>
public sealed class VehicleRegistry
{
    public List<Jeep> Jeeps { get; } = new();

    public static VehicleRegistry Of(World world) => world.Services.GetOrAdd(static _ => new VehicleRegistry());
}
