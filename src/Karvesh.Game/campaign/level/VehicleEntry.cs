namespace Karvesh.Game.Campaign.Level;

/// <summary>
/// A vehicle of the level: a "jeep" the player can drive (parked at its point and heading, with the "drive" route
/// the automated player takes in it), or an enemy "truck" that drives its "truck" route at <see cref="Speed"/>
/// once the player comes within <see cref="StartDistance"/> of the route's start.
/// </summary>
public sealed class VehicleEntry : LevelEntry
{
    public const string Jeep = "jeep";
    public const string Truck = "truck";

    public static IReadOnlyList<string> Kinds { get; } = [Jeep, Truck];

    public string Kind { get; set; } = "";

    /// <summary>A truck's route (kind "truck"), or the way a jeep is driven (kind "drive").</summary>
    public string? Route { get; set; }

    /// <summary>A truck's speed, metres per second.</summary>
    public float Speed { get; set; } = 8f;

    /// <summary>A truck sets off when the player is this near its route's start; 0: as soon as it is switched on.</summary>
    public float StartDistance { get; set; }

    /// <summary>Health points; none: the kit's default for the kind.</summary>
    public float? Health { get; set; }
}
