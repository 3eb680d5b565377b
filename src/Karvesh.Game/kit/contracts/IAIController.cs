using System.Numerics;
using Karvesh.Game.Combat.AI;

namespace Karvesh.Game.Kit.Contracts;

/// <summary>
/// What the awareness model and the AI groups read of an enemy's AI controller. The controller owns its
/// situation record and the record it had after its previous update.
/// </summary>
public interface IAIController
{
    IActor Actor { get; }

    /// <summary>Where the soldier stands now.</summary>
    Vector3 Position { get; }

    ICharacterMotor Motor { get; }

    /// <summary>Current health.</summary>
    float Health { get; }

    /// <summary>True while the controller is in its investigating state.</summary>
    bool IsInvestigating { get; }

    /// <summary>The controller's current situation record; friends read it without changing it.</summary>
    ref readonly AISituation Situation { get; }

    IAISettings Settings { get; }

    /// <summary>The live actors, grenades and alerts of the world the soldier fights in.</summary>
    CombatRegistry Registry { get; }

    /// <summary>Whether the point is in sight of the soldier (its eyes, field of view and line of sight).</summary>
    bool IsInSight(Vector3 point);

    /// <summary>Whether the point would be in sight from the given position (line of sight only).</summary>
    bool IsInSightFrom(Vector3 position, Vector3 point);

    /// <summary>Whether a cover position faces the enemy at an angle the soldier can fight from.</summary>
    bool IsGoodAngleToEnemy(Vector3 coverPosition, Vector3 enemyPosition, bool isTallCover);

    /// <summary>Whether a cover position is too close to friends for this soldier to take it.</summary>
    bool IsTooCloseToFriends(Vector3 coverPosition);
}
