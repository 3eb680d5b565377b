using System.Numerics;

namespace Karvesh.Game.Kit.Contracts;

/// <summary>What the automated player needs to know of a boss it fights: where to aim, and where a strike will land.</summary>
public interface IBossTarget
{
    /// <summary>True while hits on it count.</summary>
    bool IsTargetable { get; }

    /// <summary>False once it is dead: the bot stops aiming at it.</summary>
    bool IsAlive { get; }

    Vector3 AimPoint { get; }

    /// <summary>A marked strike to keep out of: its centre and the reach to stay beyond.</summary>
    bool TryGetDanger(out Vector3 centre, out float reach);
}
