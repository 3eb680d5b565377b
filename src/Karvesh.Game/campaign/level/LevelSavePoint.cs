using Karvesh.Engine.Core;

namespace Karvesh.Game.Campaign.Level;

/// <summary>
/// A save point as the level placed it: its number, where it puts the player, and the objects it switches on and
/// off for the sector ahead. The campaign's save-point logic reads it.
/// </summary>
public sealed class LevelSavePoint : Component
{
    public int Number { get; internal set; }

    /// <summary>Where the player is placed, turned the way it faces.</summary>
    public Transform? SpawnPoint { get; internal set; }

    /// <summary>Switched on when the sector ahead opens; the first entry holds that sector's soldiers.</summary>
    public GameObject[] Enable { get; internal set; } = [];

    public GameObject[] Disable { get; internal set; } = [];
}
