using System.Numerics;
using Karvesh.Engine;

namespace Karvesh.Game.Kit.Rig;

/// <summary>Two-bone reach (shoulder–elbow–hand, hip–knee–ankle) solved in closed form, without allocating.</summary>
public static class LimbSolver
{
    /// <summary>
    /// Rotations that put a limb hanging along −Y from <paramref name="joint"/> onto <paramref name="target"/>, the
    /// middle joint bending towards <paramref name="pole"/>. The upper rotation is in the frame the joint is given in;
    /// the lower one is relative to the upper bone. A target out of reach gets a straight limb pointing at it.
    /// </summary>
    public static void Solve(Vector3 joint, Vector3 target, Vector3 pole, float upper, float lower, out Quaternion upperRotation, out Quaternion lowerRotation)
    {
        var d = target - joint;
        var length = d.Length();
        var dn = length > 1e-5f ? d / length : -Vector3.UnitY;
        var dist = Math.Clamp(length, MathF.Abs(upper - lower) + 1e-3f, upper + lower - 1e-4f);
        var cos = Math.Clamp((upper * upper + dist * dist - lower * lower) / (2f * upper * dist), -1f, 1f);
        var sin = MathF.Sqrt(1f - cos * cos);
        var bend = MathUtil.ProjectOnPlane(pole, dn);
        bend = bend.LengthSquared() > 1e-8f ? Vector3.Normalize(bend) : AnyPerpendicular(dn);
        var knee = joint + dn * (upper * cos) + bend * (upper * sin);
        var end = joint + dn * dist;
        upperRotation = Pointing(knee - joint, bend);
        lowerRotation = Quaternion.Normalize(Quaternion.Inverse(upperRotation) * Pointing(end - knee, bend));
    }

    /// <summary>A rotation whose −Y runs along <paramref name="direction"/> and whose +Z leans towards <paramref name="pole"/>.</summary>
    public static Quaternion Pointing(Vector3 direction, Vector3 pole)
    {
        var y = direction.LengthSquared() > 1e-12f ? -Vector3.Normalize(direction) : Vector3.UnitY;
        var z = MathUtil.ProjectOnPlane(pole, y);
        z = z.LengthSquared() > 1e-8f ? Vector3.Normalize(z) : AnyPerpendicular(y);
        var x = Vector3.Cross(y, z);
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private static Vector3 AnyPerpendicular(Vector3 v) =>
        Vector3.Normalize(Vector3.Cross(v, MathF.Abs(v.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
}
