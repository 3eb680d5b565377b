using Karvesh.Engine;

namespace Karvesh.Game.Kit;

/// <summary>
/// How a person of average skill plays, for the automated player to imitate: what they notice, how soon they
/// react, how fast and how cleanly they turn and aim, how they fire, and how long they read a panel. The figures
/// are judgement, picked to land an average player's numbers: a first reaction of 0.3–0.6 s, a 90° turn in about
/// half a second that overshoots by about a tenth, and about three shots in ten hitting a soldier standing 20 m
/// away in the open (fewer at cover, at range or on the move): shooters' players of average skill are commonly
/// put at a quarter to a third of their shots on target.
/// </summary>
public sealed class HumanPace
{
    private readonly GameRandom random;

    public HumanPace(int seed) => random = new GameRandom(seed ^ 0x5EED_9ACE);

    /// <summary>Shortest and longest time from noticing a soldier to acting on it (seconds).</summary>
    public float ReactionMin { get; init; } = 0.3f;

    public float ReactionMax { get; init; } = 0.6f;

    /// <summary>
    /// Degrees either side of the view's heading within which a soldier in the line of sight is noticed: the
    /// picture's half-width at a 60° vertical field on a wide screen is about 46°; glances to the side add the rest.
    /// </summary>
    public float ViewHalfAngle { get; init; } = 70f;

    /// <summary>Farther than this a soldier is too small on the screen to be picked out (metres).</summary>
    public float NoticeRange { get; init; } = 60f;

    /// <summary>Nearer than this a soldier is noticed wherever it is (footsteps, a shadow at the edge of the screen).</summary>
    public float SenseRange { get; init; } = 12f;

    /// <summary>Seconds a soldier out of sight and silent stays in mind.</summary>
    public float Memory { get; init; } = 12f;

    /// <summary>The view's turn: a spring of this natural frequency (1/s) and damping ratio, at most this fast (°/s).</summary>
    public float TurnFrequency { get; init; } = 9f;

    public float TurnDamping { get; init; } = 0.6f;

    public float MaxTurnSpeed { get; init; } = 260f;

    /// <summary>Aim error (degrees) when a target is first taken, what it settles to, and how fast (seconds).</summary>
    public float AimErrorStart { get; init; } = 8f;

    public float AimErrorFloor { get; init; } = 4f;

    public float AimSettle { get; init; } = 0.8f;

    /// <summary>How often (seconds) the hand's drift picks a new direction.</summary>
    public float DriftInterval { get; init; } = 0.25f;

    /// <summary>Degrees each shot kicks the view up.</summary>
    public float Recoil { get; init; } = 0.8f;

    /// <summary>Shots in a burst, and the pause between bursts (seconds).</summary>
    public int BurstMin { get; init; } = 3;

    public int BurstMax { get; init; } = 6;

    public float PauseMin { get; init; } = 0.35f;

    public float PauseMax { get; init; } = 0.8f;

    /// <summary>Advancing, a cover nearer the enemy than this (metres) is not taken.</summary>
    public float CoverKeepOff { get; init; } = 15f;

    /// <summary>Seconds a person holds a spot without a kill before moving up on the enemy anyway.</summary>
    public float HoldPatience { get; init; } = 20f;

    /// <summary>Below this share of its health a person falls back to heal (in the open, it keeps fighting till then).</summary>
    public float HideBelow { get; init; } = 0.25f;

    /// <summary>Below this share of the clip the gun is reloaded, but only behind cover.</summary>
    public float ReloadBelow { get; init; } = 0.35f;

    /// <summary>Degrees either side the view sweeps while walking with nobody in sight, and the sweep's period (s).</summary>
    public float ScanAngle { get; init; } = 30f;

    public float ScanPeriod { get; init; } = 6f;

    /// <summary>Seconds spent reading a panel before its button is pressed: the briefing, a result, a failure.</summary>
    public float ReadBriefing { get; init; } = 12f;

    public float ReadResult { get; init; } = 7f;

    public float ReadFailure { get; init; } = 4f;

    /// <summary>The hit rate of this profile against a soldier standing in the open at 20 m.</summary>
    public (float Min, float Max) AccuracyBand { get; init; } = (0.25f, 0.35f);

    /// <summary>The reaction time drawn last (tests read it).</summary>
    public float LastReaction { get; private set; }

    public float NextReaction() => LastReaction = random.Range(ReactionMin, ReactionMax);

    public int NextBurst() => random.Range(BurstMin, BurstMax + 1);

    public float NextPause() => random.Range(PauseMin, PauseMax);

    /// <summary>A point in the unit disc: the direction and share of the aim error the hand drifts to next.</summary>
    public System.Numerics.Vector2 NextDrift()
    {
        // Mostly near the full error, now and then close in: a person is seldom exactly on.
        var d = random.InsideUnitCircle;
        var r = MathF.Sqrt(random.Value) * 1.25f;
        return d.LengthSquared() > 1e-6f ? System.Numerics.Vector2.Normalize(d) * r : System.Numerics.Vector2.UnitX * r;
    }

    /// <summary>A little spread around a nominal reading time, as people read at different speeds.</summary>
    public float Read(float seconds) => seconds * random.Range(0.8f, 1.25f);

    public float Signed() => random.Range(-1f, 1f);

    /// <summary>The aim error (degrees) after holding on a target this long.</summary>
    public float AimError(float held) => AimErrorFloor + (AimErrorStart - AimErrorFloor) * MathF.Exp(-held / AimSettle);
}
