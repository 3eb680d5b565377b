using System.Numerics;

namespace Karvesh.Game.Kit.Contracts;

/// <summary>A live (thrown, not yet exploded) grenade.</summary>
public interface IGrenade
{
    Vector3 Position { get; }

    /// <summary>Radius within which the blast hurts.</summary>
    float ExplosionRadius { get; }
}
