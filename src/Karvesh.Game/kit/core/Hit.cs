using System.Numerics;
using Karvesh.Engine.Core;

namespace Karvesh.Game.Kit;

/// <summary>
/// The record sent with "OnHit": where and how hard, by whom, to what. Senders reuse one record per sender,
/// so a receiver must copy what it keeps.
/// </summary>
public sealed class Hit
{
    public Vector3 Position;
    public Vector3 Normal;
    public float Damage;
    public GameObject? Attacker;
    public GameObject? Target;

    public Hit Set(Vector3 position, Vector3 normal, float damage, GameObject? attacker, GameObject? target)
    {
        Position = position;
        Normal = normal;
        Damage = damage;
        Attacker = attacker;
        Target = target;
        return this;
    }
}
