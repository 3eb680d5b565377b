using System.Numerics;

namespace Karvesh.Game.Campaign.Level;

/// <summary>
/// A numbered save point: its trigger volume, where it places the player, and the ids it switches on and off for
/// the sector ahead (the first of <see cref="Enable"/> is that sector's soldiers).
/// </summary>
public sealed class SavePointEntry
{
    /// <summary>The save point's number; save point n closes sector n. The numbers of a level run 0, 1, 2... without gaps.</summary>
    public int? Id { get; set; }

    public Vector3 Position { get; set; }

    public float Heading { get; set; }

    public Vector3 Size { get; set; } = new(6f, 3f, 6f);

    /// <summary>Where the player stands when the campaign starts here; the save point's own place when absent.</summary>
    public Vector3? Spawn { get; set; }

    public float? SpawnHeading { get; set; }

    public List<string> Enable { get; set; } = new();

    public List<string> Disable { get; set; } = new();

    /// <summary>The id of the save point's object in the level index.</summary>
    public static string ObjectId(int number) => "save-point-" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
