using System.Numerics;
using Karvesh.Engine.Core;

namespace Karvesh.Game.Kit;

/// <summary>A box in the object's local space that a zone covers.</summary>
public abstract class ZoneVolume : Behaviour
{
    public Vector3 Size { get; set; } = new(6f, 3f, 6f);

    /// <summary>Whether a world point lies inside the box.</summary>
    public bool Contains(Vector3 point)
    {
        var local = Transform.InverseTransformPoint(point);
        var half = Size * 0.5f;
        return MathF.Abs(local.X) <= half.X && local.Y >= -0.5f && local.Y <= Size.Y && MathF.Abs(local.Z) <= half.Z;
    }

    /// <summary>View distance for a character inside the zone, from the distance it would have outside.</summary>
    public static float Apply(VisibilityType type, float value, float distance) =>
        type == VisibilityType.Multiplier ? distance * value : MathF.Min(distance, value);
}
