using System.Numerics;
using Karvesh.Engine.Core;

namespace Karvesh.Engine.Physics;

/// <summary>Where a ray or sweep met a collider. Normal faces out of the hit surface; Distance is along the query's direction.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    public readonly Transform? Transform => Collider?.Transform;

    public readonly GameObject? GameObject => Collider?.GameObject;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
}
