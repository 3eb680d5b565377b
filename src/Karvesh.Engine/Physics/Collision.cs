using System.Numerics;
using Karvesh.Engine.Core;

namespace Karvesh.Engine.Physics;

/// <summary>
/// A new contact between two colliders, as seen from one of them. The physics world reuses one instance for every
/// callback: read what you need inside OnCollisionEnter and do not keep the object.
/// </summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider? Collider { get; internal set; }

    public GameObject? GameObject => Collider?.GameObject;

    public Transform? Transform => Collider?.Transform;

    /// <summary>The other collider's rigid body, if it has one.</summary>
    public Rigidbody? Rigidbody { get; internal set; }

    /// <summary>A contact point in world space.</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>Contact normal pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>Velocity of the other collider relative to this one at the moment of contact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
}
