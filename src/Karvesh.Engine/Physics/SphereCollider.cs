/*
 * Builds a Jitter sphere from a radius and the object's scale; a setter calls Invalidate only when
 * the value really changes, so repeating a value costs nothing.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Karvesh.Engine.Physics;

/// <summary>A sphere; a non-uniform scale uses its largest axis, as spheres cannot stretch.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

    public override Vector3 Center
    {
        get => center;
        set { if (center == value) return; center = value; Invalidate(); }
    }

    public float Radius
    {
        get => radius;
        set { if (radius == value) return; radius = value; Invalidate(); }
    }

    internal override RigidBodyShape BuildShape(Vector3 scale)
    {
        // A mirrored axis counts by its size: scale (-3, 1, 2) with radius 0.5 gives 1.5.
        var s = JitterMath.Abs(scale);
        return new ColliderSphereShape(this, Positive(radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), "radius"));
    }
}
