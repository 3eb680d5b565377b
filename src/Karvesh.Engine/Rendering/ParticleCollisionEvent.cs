using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Physics;

namespace Karvesh.Engine.Rendering;

/// <summary>Where one particle met a collider during the last update.</summary>
public struct ParticleCollisionEvent
{
    public Vector3 Intersection;
    public Vector3 Normal;
    public Vector3 Velocity;
    public Collider? Collider;

    /// <summary>The object hit (the collider's object).</summary>
    public GameObject? GameObject;
}
