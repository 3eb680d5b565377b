using System.Numerics;

namespace Karvesh.Game.Campaign.Level;

/// <summary>A named path: a soldiers' "patrol", a scripted "vehicle" drive or the automated "player"'s way on.</summary>
public sealed class RouteEntry
{
    public string Id { get; set; } = "";

    public string Kind { get; set; } = "patrol";

    public List<Vector3> Points { get; set; } = new();

    /// <summary>Whether the route closes back on its first point.</summary>
    public bool Loop { get; set; }
}
