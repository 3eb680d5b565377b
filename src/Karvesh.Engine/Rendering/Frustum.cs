using System.Numerics;

namespace Karvesh.Engine.Rendering;

/// <summary>The six planes of a view volume (normals pointing inwards), taken from a view-projection matrix.</summary>
public struct Frustum
{
    private Plane left, right, bottom, top, near, far;

    /// <summary>From a row-vector view-projection matrix with OpenGL clip space (−w ≤ x, y, z ≤ w).</summary>
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            left = Make(c3 + c0),
            right = Make(c3 - c0),
            bottom = Make(c3 + c1),
            top = Make(c3 - c1),
            near = Make(c3 + c2),
            far = Make(c3 - c2),
        };
    }

    /// <summary>False only when the sphere lies wholly outside one plane.</summary>
    public readonly bool Intersects(Vector3 center, float radius) =>
        Side(left, center, radius) && Side(right, center, radius) && Side(bottom, center, radius) &&
        Side(top, center, radius) && Side(near, center, radius) && Side(far, center, radius);

    private static bool Side(in Plane p, Vector3 c, float r) => Vector3.Dot(p.Normal, c) + p.D >= -r;

    private static Plane Make(Vector4 v)
    {
        var len = new Vector3(v.X, v.Y, v.Z).Length();
        return len < 1e-20f ? new Plane(Vector3.Zero, 0f) : new Plane(new Vector3(v.X, v.Y, v.Z) / len, v.W / len);
    }
}
