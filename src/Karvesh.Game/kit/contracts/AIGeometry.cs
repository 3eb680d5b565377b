using System.Numerics;

namespace Karvesh.Game.Kit.Contracts;

/// <summary>Angle helpers shared by the AI and the kit's covers, so both use one convention.</summary>
public static class AIGeometry
{
    /// <summary>
    /// Heading of a vector in the horizontal plane, in degrees: 0 along +Z (forward), 90 along +X (right),
    /// in (−180, 180]. The vertical component is ignored.
    /// </summary>
    public static float HorizontalAngle(Vector3 vector) => MathF.Atan2(vector.X, vector.Z) * (180f / MathF.PI);
}
