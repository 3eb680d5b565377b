using Karvesh.Engine.Core;

namespace Karvesh.Game.Kit;

/// <summary>
/// Hooks where the game counts what happens in a fight (shots, hits, grenades, blasts, kills) and reacts to an
/// empty gun. Raised synchronously on the main loop; subscribers must not allocate per call.
/// </summary>
public sealed class CombatEvents
{
    /// <summary>A gun fired one shot.</summary>
    public event Action<Gun>? ShotFired;

    /// <summary>A shot's ray hit a collider tagged "Enemy" (the object hit is passed).</summary>
    public event Action<Gun, GameObject>? ShotHitEnemy;

    /// <summary>A character threw a grenade (its object is passed).</summary>
    public event Action<GameObject>? GrenadeThrown;

    /// <summary>An object tagged "Enemy" was caught in a grenade's explosion.</summary>
    public event Action<Grenade, GameObject>? EnemyCaughtInBlast;

    /// <summary>Damage brought a character tagged "Enemy" from above zero to zero or below.</summary>
    public event Action<CharacterHealth>? EnemyKilled;

    /// <summary>A character tried to fire with an empty clip and no reserve.</summary>
    public event Action<CharacterMotor>? EmptyGun;

    internal void RaiseShotFired(Gun gun) => ShotFired?.Invoke(gun);

    internal void RaiseShotHitEnemy(Gun gun, GameObject target) => ShotHitEnemy?.Invoke(gun, target);

    internal void RaiseGrenadeThrown(GameObject thrower) => GrenadeThrown?.Invoke(thrower);

    internal void RaiseEnemyCaughtInBlast(Grenade grenade, GameObject target) => EnemyCaughtInBlast?.Invoke(grenade, target);

    internal void RaiseEnemyKilled(CharacterHealth health) => EnemyKilled?.Invoke(health);

    internal void RaiseEmptyGun(CharacterMotor motor) => EmptyGun?.Invoke(motor);
}
