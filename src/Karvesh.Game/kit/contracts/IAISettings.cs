namespace Karvesh.Game.Kit.Contracts;

/// <summary>Per-soldier tuning the awareness model reads. Distances in metres, times in seconds.</summary>
public interface IAISettings
{
    /// <summary>How close the soldier must come to an alert's position for it to count as looked at.</summary>
    float ThreatInvestigationDistance { get; }

    /// <summary>A cover closer than this to the enemy is not a good target cover.</summary>
    float MinEnemyDistance { get; }

    /// <summary>A cover closer than this to the enemy is not a good target cover.</summary>
    float MinCoverToEnemyDistance { get; }

    /// <summary>Friends farther than this neither share alerts nor what they know.</summary>
    float CommunicationDistance { get; }

    /// <summary>Delay between first noticing a threat and acting on it.</summary>
    float ReactionTime { get; }

    /// <summary>Delay between noticing a grenade and acting on it.</summary>
    float GrenadeReactionTime { get; }

    /// <summary>How long the threat may stay out of sight before the soldier grows impatient.</summary>
    float Patience { get; }

    /// <summary>How long irritation lasts.</summary>
    float IrritationTime { get; }

    /// <summary>At or below this health the soldier would like to retreat.</summary>
    float MinHealth { get; }

    /// <summary>Fraction of the clip that must be loaded for the gun to count as ready.</summary>
    float ReloadFraction { get; }
}
