using System.Numerics;

namespace Karvesh.Game.Campaign.Level;

/// <summary>
/// A trigger volume of a kind the campaign gives behaviour to ("enable", "demining", "gate", "music", "rescue",
/// "final", "timer", "message", "lock"), the ids it acts on and its other parameters.
/// </summary>
public sealed class TriggerEntry : LevelEntry
{
    public string Kind { get; set; } = "";

    public Vector3 Size { get; set; } = new(4f, 3f, 4f);

    /// <summary>Ids the trigger acts on: what it switches on, the mine it clears, the gate that falls...</summary>
    public List<string> Targets { get; set; } = new();

    /// <summary>Ids the trigger switches off.</summary>
    public List<string> Disable { get; set; } = new();

    /// <summary>Kind-specific values: "music" → "Normal" / "Five" / "Boss", "text" → a message...</summary>
    public Dictionary<string, string> Params { get; set; } = new();

    public string Param(string key) => Params.TryGetValue(key, out var value) ? value : "";
}
