using Karvesh.Engine.Core;

namespace Karvesh.Game.Campaign.Level;

/// <summary>A pickup as the level placed it: what it gives and how much. The campaign's pickup logic reads it.</summary>
public sealed class LevelPickup : Component
{
    public string Kind { get; internal set; } = "";

    public int Amount { get; internal set; }
}
