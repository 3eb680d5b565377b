using System.Numerics;

namespace Karvesh.Game.Kit.Contracts;

/// <summary>A cover (wall or low obstacle) as the enemy AI sees it.</summary>
public interface ICover
{
    /// <summary>Tall covers hide a standing character; low ones only a crouching one.</summary>
    bool IsTall { get; }

    /// <summary>The direction the cover protects against (from the cover towards the danger).</summary>
    Vector3 Forward { get; }

    /// <summary>The left corner at the given height, moved along the cover by the offset.</summary>
    Vector3 LeftCorner(float height, float offset);

    /// <summary>The right corner at the given height, moved along the cover by the offset.</summary>
    Vector3 RightCorner(float height, float offset);

    /// <summary>Whether a horizontal angle (degrees) lies within the left corner's range for the trigger angles.</summary>
    bool IsInLeftCornerRange(float angle, CornerAngles trigger);

    /// <summary>Whether a horizontal angle (degrees) lies within the right corner's range for the trigger angles.</summary>
    bool IsInRightCornerRange(float angle, CornerAngles trigger);
}
