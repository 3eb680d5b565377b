using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Karvesh.Engine.Physics;

/// <summary>An oriented box: <see cref="Size"/> is the full extent in local space, scaled by the transform.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public override Vector3 Center
    {
        get => center;
        set { if (center == value) return; center = value; Invalidate(); }
    }

    public Vector3 Size
    {
        get => size;
        set { if (size == value) return; size = value; Invalidate(); }
    }

    internal override RigidBodyShape BuildShape(Vector3 scale)
    {
        var s = JitterMath.Abs(size * scale);
        return new ColliderBoxShape(this, new JVector(Positive(s.X, "size x"), Positive(s.Y, "size y"), Positive(s.Z, "size z")));
    }
}
