namespace Karvesh.Game.Campaign.Level;

/// <summary>An AI group: soldiers that share how many of them press the attack at once.</summary>
public sealed class GroupEntry : LevelEntry
{
    public int MaxAggressive { get; set; } = 3;

    public float Sustain { get; set; } = 3f;

    /// <summary>The AI profile of the group's soldiers; the level's when absent.</summary>
    public string? Ai { get; set; }
}
