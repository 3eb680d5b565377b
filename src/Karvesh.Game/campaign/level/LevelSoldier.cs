using Karvesh.Engine.Core;

namespace Karvesh.Game.Campaign.Level;

/// <summary>What the level says of a soldier beyond its fighting: its role in the story and what it drops.</summary>
public sealed class LevelSoldier : Component
{
    /// <summary>"boss", "counter" or empty.</summary>
    public string Role { get; internal set; } = "";

    internal string? DropsId { get; set; }

    /// <summary>The object (the key) the soldier drops when it dies, if any.</summary>
    public GameObject? Drops { get; internal set; }
}
