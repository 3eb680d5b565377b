using System.Numerics;
using Karvesh.Engine.Core;

namespace Karvesh.Engine.Physics;

/// <summary>A contact between two colliders, as seen from one of them.</summary>
public sealed class Collision
{
    public Collider? Collider { get; internal set; }

    public GameObject? GameObject => Collider?.GameObject;

    public Vector3 Point { get; internal set; }

    public Vector3 Normal { get; internal set; }

    public Vector3 RelativeVelocity { get; internal set; }
}
