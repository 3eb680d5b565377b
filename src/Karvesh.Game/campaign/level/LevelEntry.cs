using System.Numerics;

namespace Karvesh.Game.Campaign.Level;

/// <summary>What every placed thing of a level has: a stable id, a place, and whether it starts active.</summary>
public abstract class LevelEntry
{
    public string Id { get; set; } = "";

    public Vector3 Position { get; set; }

    public float Heading { get; set; }

    /// <summary>False: built switched off, for a save point's activation list or a trigger to switch on.</summary>
    public bool Active { get; set; } = true;

    /// <summary>The id of a set this entry belongs to (built as its child), if any.</summary>
    public string? Parent { get; set; }
}
