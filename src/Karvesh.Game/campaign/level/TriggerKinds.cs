namespace Karvesh.Game.Campaign.Level;

/// <summary>The kinds of trigger volume a level may place; the campaign gives each its behaviour.</summary>
public static class TriggerKinds
{
    /// <summary>Switches on its targets (and off its disable list) when the player passes.</summary>
    public const string Enable = "enable";

    /// <summary>The mine-clearing zone: holding "Deactivate" inside clears its target mine.</summary>
    public const string Demining = "demining";

    /// <summary>A vehicle passing knocks its target gate down.</summary>
    public const string Gate = "gate";

    /// <summary>Switches the music ("music": "Normal", "Five" or "Boss").</summary>
    public const string Music = "music";

    /// <summary>The volume around the hostage.</summary>
    public const string Rescue = "rescue";

    /// <summary>The end of the level.</summary>
    public const string Final = "final";

    /// <summary>Starts a timed objective.</summary>
    public const string Timer = "timer";

    /// <summary>Shows a line on the message bar ("text").</summary>
    public const string Message = "message";

    /// <summary>A locked gate (its target): the player carrying the key opens it by walking up to it.</summary>
    public const string Lock = "lock";

    public static IReadOnlyList<string> All { get; } = [Enable, Demining, Gate, Music, Rescue, Final, Timer, Message, Lock];

    public static bool IsKnown(string kind) => All.Contains(kind);
}
