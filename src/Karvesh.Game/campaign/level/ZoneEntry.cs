using System.Numerics;

namespace Karvesh.Game.Campaign.Level;

/// <summary>
/// A box that changes how soldiers see or search: "dark" (shade), "grass" (tall grass, drawn), "light" (a lit
/// patch) or "search" (where soldiers look for a lost threat). The box stands on <see cref="LevelEntry.Position"/>.
/// </summary>
public sealed class ZoneEntry : LevelEntry
{
    public string Kind { get; set; } = "";

    public Vector3 Size { get; set; } = new(6f, 3f, 6f);

    /// <summary>Visibility value while the soldier is calm (dark, grass) or always (light); the kind's own when absent.</summary>
    public float? Value { get; set; }

    /// <summary>Visibility value while the soldier is alerted (dark, grass).</summary>
    public float? AlertedValue { get; set; }

    /// <summary>Grass blades drawn in a grass zone.</summary>
    public int Blades { get; set; } = 160;

    /// <summary>Seed of the blades' scatter, so the grass looks the same every run.</summary>
    public int Seed { get; set; } = 3;
}
