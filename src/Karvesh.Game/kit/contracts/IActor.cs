using System.Numerics;

namespace Karvesh.Game.Kit.Contracts;

/// <summary>A character that takes part in combat, as the enemy AI sees it.</summary>
public interface IActor
{
    /// <summary>Side number: actors with the same number fight together.</summary>
    int Side { get; }

    /// <summary>The AI controller driving this actor; none for the player and scripted characters.</summary>
    IAIController? AI { get; }

    /// <summary>Ground position (the actor's transform position).</summary>
    Vector3 Position { get; }

    /// <summary>Head position at the actor's current stance.</summary>
    Vector3 TopPosition { get; }

    /// <summary>Head position were the actor standing.</summary>
    Vector3 StandingTopPosition { get; }

    /// <summary>The cover the actor is using now, if any.</summary>
    ICover? Cover { get; }

    bool IsAggressive { get; }

    bool IsAlive { get; }
}
