using Karvesh.Game.Kit.Contracts;

namespace Karvesh.Game.Kit;

/// <summary>A soldier's tuning: what the awareness model reads, and how the controller sees, fights and moves.</summary>
public sealed class AISettings : IAISettings
{
    public float ThreatInvestigationDistance { get; set; } = 2.5f;
    public float MinEnemyDistance { get; set; } = 5f;
    public float MinCoverToEnemyDistance { get; set; } = 6f;
    public float CommunicationDistance { get; set; } = 14f;
    public float ReactionTime { get; set; } = 0.6f;
    public float GrenadeReactionTime { get; set; } = 0.5f;
    public float Patience { get; set; } = 9f;
    public float IrritationTime { get; set; } = 4f;
    public float MinHealth { get; set; } = 25f;
    public float ReloadFraction { get; set; } = 0.35f;

    /// <summary>How far a calm soldier sees in plain daylight.</summary>
    public float ViewDistance { get; set; } = 45f;

    /// <summary>Full field of view in degrees, calm and alerted.</summary>
    public float FieldOfView { get; set; } = 110f;

    public float AlertedFieldOfView { get; set; } = 170f;

    /// <summary>Closer than this a soldier notices a character in any direction.</summary>
    public float CloseRange { get; set; } = 2.5f;

    /// <summary>Seconds between two thoughts of the controller (perception and choice of state).</summary>
    public float ThinkInterval { get; set; } = 0.1f;

    /// <summary>
    /// Farther than this from the nearest foe a soldier thinks every <see cref="FarThinkInterval"/> seconds and
    /// sweeps its capsule every other frame: nothing it does there needs a quicker answer.
    /// </summary>
    public float FarDistance { get; set; } = 30f;

    public float FarThinkInterval { get; set; } = 0.25f;

    public int MinBurst { get; set; } = 3;
    public int MaxBurst { get; set; } = 6;
    public float BurstPause { get; set; } = 0.7f;

    /// <summary>Seconds a soldier stays up at its cover before hiding again, and hides before peeking again.</summary>
    public float PeekTime { get; set; } = 2.2f;
    public float HideTime { get; set; } = 1.4f;

    /// <summary>An aggressive soldier stops closing in at this distance from a visible threat.</summary>
    public float FightDistance { get; set; } = 13f;

    public int MaxGrenades { get; set; } = 2;
    public float GrenadeInterval { get; set; } = 9f;
    public float MinGrenadeDistance { get; set; } = 8f;
    public float MaxGrenadeDistance { get; set; } = 24f;

    /// <summary>How far from its spot a soldier looks for a cover.</summary>
    public float CoverSearchRadius { get; set; } = 22f;

    /// <summary>Friends closer than this to a cover spot make it too crowded.</summary>
    public float FriendSpacing { get; set; } = 1.6f;

    /// <summary>Spacing of the points of a search.</summary>
    public float SearchThreshold { get; set; } = 4f;

    /// <summary>Seconds an alerted soldier with nothing left to do waits before calming down.</summary>
    public float CalmDownTime { get; set; } = 12f;
}
