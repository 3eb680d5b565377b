namespace Karvesh.Game.Kit;

/// <summary>How a zone's value changes the distance at which a character inside it is seen.</summary>
public enum VisibilityType
{
    /// <summary>The view distance is multiplied by the value.</summary>
    Multiplier = 0,

    /// <summary>The view distance is at most the value (metres).</summary>
    MaxDistance = 1,
}
