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

    /// <summary>Seconds a retreating soldier keeps retreating before it reconsiders.</summary>
    public float RetreatHoldTime { get; set; } = 8f;

    /// <summary>Seconds a soldier on its way to a cover keeps it even when the cover turns bad.</summary>
    public float CoverRecheckTime { get; set; } = 1f;

    /// <summary>A cover farther than this from the threat counts as worse by the extra distance.</summary>
    public float CoverPreferredThreatDistance { get; set; } = 30f;

    /// <summary>How much a retreating soldier values distance from the threat over a short run.</summary>
    public float RetreatDistanceWeight { get; set; } = 2f;

    /// <summary>Seconds the threat must have been out of sight, hiding in cover, before a grenade is thrown.</summary>
    public float GrenadeUnseenTime { get; set; } = 2.5f;

    /// <summary>Seconds between pulling a grenade's pin and throwing it.</summary>
    public float GrenadeWindup { get; set; } = 0.6f;

    /// <summary>How far a soldier runs from a grenade about to go off.</summary>
    public float GrenadeFleeDistance { get; set; } = 6f;

    /// <summary>How far a soldier that found no cover backs away from the threat.</summary>
    public float NoCoverFleeDistance { get; set; } = 5f;

    /// <summary>Each peek and each hide lasts its time multiplied by a random factor in this range.</summary>
    public float PeekJitterMin { get; set; } = 0.7f;
    public float PeekJitterMax { get; set; } = 1.3f;

    /// <summary>The pause between bursts is multiplied by a random factor in this range.</summary>
    public float BurstPauseJitterMin { get; set; } = 0.6f;
    public float BurstPauseJitterMax { get; set; } = 1.4f;

    /// <summary>A soldier fires only once the cosine between its facing and the target is above this.</summary>
    public float FireFacing { get; set; } = 0.9f;

    /// <summary>How squarely a cover must face the threat (cosine) to be fought from: tall and low covers.</summary>
    public float TallCoverMinFacing { get; set; } = 0.2f;
    public float LowCoverMinFacing { get; set; } = 0.4f;

    /// <summary>Seconds a patrolling soldier waits at each point, picked in this range.</summary>
    public float PatrolDwellMin { get; set; } = 1.5f;
    public float PatrolDwellMax { get; set; } = 4f;

    /// <summary>Seconds a searching soldier stops at each point of the search.</summary>
    public float SearchDwell { get; set; } = 0.8f;

    /// <summary>Closer than this to its destination a soldier counts as there.</summary>
    public float ArrivalDistance { get; set; } = 0.35f;

    /// <summary>Every this many seconds a walking soldier checks that it moved at least <see cref="StuckDistance"/>...</summary>
    public float StuckCheckInterval { get; set; } = 0.8f;

    public float StuckDistance { get; set; } = 0.3f;

    /// <summary>...and if not, steps aside for this long.</summary>
    public float SidestepTime { get; set; } = 0.9f;

    /// <summary>Seconds a soldier looks around at a spot it went to check before it counts as checked.</summary>
    public float InvestigateLookTime { get; set; } = 4f;

    /// <summary>Seconds at most spent on one investigation, however far or blocked the spot.</summary>
    public float InvestigateTimeout { get; set; } = 25f;

    /// <summary>Metres between the spots of soldiers sent to check one place.</summary>
    public float InvestigationSpread { get; set; } = 2f;

    /// <summary>A soldier standing in the open steps away from a friend closer than this, in metres.</summary>
    public float PersonalSpace { get; set; } = 1.2f;

    /// <summary>Seconds beyond its walking time a searching soldier tries to reach a point before giving it up.</summary>
    public float SearchPointTimeout { get; set; } = 6f;

    /// <summary>Seconds at most a search lasts.</summary>
    public float SearchMaxTime { get; set; } = 150f;

    /// <summary>Half-width of a friend's body, in metres, that a line of fire must clear (the gun's spread adds to it).</summary>
    public float FriendLineClearance { get; set; } = 0.45f;

    /// <summary>Metres beyond a grenade's blast radius that must be free of friends before it is thrown.</summary>
    public float GrenadeFriendMargin { get; set; } = 1.5f;

    /// <summary>How much an advancing soldier's choice of cover shuns the face of the threat's cover, in metres of walk.</summary>
    public float FlankWeight { get; set; } = 12f;

    /// <summary>An advancing soldier chooses its cover again once the threat has moved this far.</summary>
    public float FlankRecheckDistance { get; set; } = 5f;

    /// <summary>Seconds of keeping the threat in view before a soldier's aim is fully settled...</summary>
    public float AimSettleTime { get; set; } = 4f;

    /// <summary>...and how much wider it shoots before that (the first shots of a contact go wide).</summary>
    public float UnsettledSpreadScale { get; set; } = 3f;

    /// <summary>Seconds a soldier holds its aim on the threat before each shot (a sniper's steady aim; 0: none).</summary>
    public float ShotAimTime { get; set; }

    /// <summary>A soldier holding a post (a sniper on its roof) takes cover no farther than this from it, in metres.</summary>
    public float PostRadius { get; set; } = 4f;

    /// <summary>A copy that one soldier may change without touching the others.</summary>
    public AISettings Clone() => (AISettings)MemberwiseClone();
}
