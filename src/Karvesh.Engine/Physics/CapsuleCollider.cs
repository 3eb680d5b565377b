using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Karvesh.Engine.Physics;

/// <summary>
/// A capsule along the local Y axis. <see cref="Height"/> is the full height including both caps; a height below
/// twice the radius makes a sphere. Scale: Y scales the height, the larger of X and Z the radius.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;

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

    public float Height
    {
        get => height;
        set { if (height == value) return; height = value; Invalidate(); }
    }

    internal override RigidBodyShape BuildShape(Vector3 scale)
    {
        var s = JitterMath.Abs(scale);
        var r = Positive(radius * MathF.Max(s.X, s.Z), "radius");
        var length = MathF.Max(0f, height * s.Y - 2f * r);
        return new ColliderCapsuleShape(this, r, length);
    }
}
