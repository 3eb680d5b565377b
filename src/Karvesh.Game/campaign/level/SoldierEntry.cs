using System.Numerics;

namespace Karvesh.Game.Campaign.Level;

/// <summary>An enemy soldier: uniform, AI group, place, heading and the route it patrols while calm.</summary>
public sealed class SoldierEntry : LevelEntry
{
    /// <summary>"desert" or "olive".</summary>
    public string Uniform { get; set; } = "desert";

    public string? Group { get; set; }

    /// <summary>Patrol points given in place; <see cref="Route"/> names a shared route instead.</summary>
    public List<Vector3>? Patrol { get; set; }

    public string? Route { get; set; }

    /// <summary>"rifle" (the default) or "sniper": a sniper holds its spot (a roof) and fights with the sniper rifle.</summary>
    public string? Weapon { get; set; }

    /// <summary>The AI profile; for a sniper the tuning's "sniper" profile, else the group's, then the level's, when absent.</summary>
    public string? Ai { get; set; }

    /// <summary>"boss" (drops <see cref="Drops"/> when it dies) or "counter" (counted in the final fight); none for a plain soldier.</summary>
    public string? Role { get; set; }

    /// <summary>The id of a pickup (the key) the soldier carries and drops when it dies.</summary>
    public string? Drops { get; set; }
}
