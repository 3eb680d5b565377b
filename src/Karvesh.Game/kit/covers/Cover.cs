using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine;
using Karvesh.Game.Kit.Contracts;

namespace Karvesh.Game.Kit;

/// <summary>
/// One side of a wall or low obstacle that characters hide behind. The object stands at the middle of the cover's
/// foot, facing <see cref="Forward"/> (towards the danger); characters stand <see cref="StandDistance"/> behind it
/// on a line <see cref="Width"/> long, and peek past its left and right corners.
/// </summary>
public sealed class Cover : Behaviour, ICover
{
    public bool IsTall { get; set; }

    public float Width { get; set; } = 3f;

    public float StandDistance { get; set; } = 0.6f;

    public Cover? LeftAdjacent { get; set; }

    public Cover? RightAdjacent { get; set; }

    /// <summary>The character using the cover now, if any; others look elsewhere.</summary>
    public CharacterMotor? Occupant { get; set; }

    public Vector3 Forward => Transform.Forward;

    public Vector3 Right => Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Forward));

    /// <summary>Where a character stands behind the middle of the cover.</summary>
    public Vector3 StandPosition => Transform.Position - Forward * StandDistance;

    public Vector3 LeftCorner(float height, float offset) =>
        StandPosition - Right * (Width * 0.5f + offset) + new Vector3(0f, height, 0f);

    public Vector3 RightCorner(float height, float offset) =>
        StandPosition + Right * (Width * 0.5f + offset) + new Vector3(0f, height, 0f);

    // Relative to the cover's heading: from its left corner a character fires from far left (−Exit) to a little right (Enter).
    public bool IsInLeftCornerRange(float angle, CornerAngles trigger)
    {
        var rel = Relative(angle);
        return rel >= -trigger.Exit && rel <= trigger.Enter;
    }

    public bool IsInRightCornerRange(float angle, CornerAngles trigger)
    {
        var rel = Relative(angle);
        return rel <= trigger.Exit && rel >= -trigger.Enter;
    }

    /// <summary>The point of the stand line nearest to <paramref name="position"/>, kept <paramref name="margin"/> inside the corners.</summary>
    public Vector3 ClosestStandPoint(Vector3 position, float margin = 0.3f)
    {
        var half = MathF.Max(0f, Width * 0.5f - margin);
        var along = Math.Clamp(Vector3.Dot(position - StandPosition, Right), -half, half);
        return StandPosition + Right * along;
    }

    /// <summary>Signed distance along the cover from its middle (negative = left).</summary>
    public float Along(Vector3 position) => Vector3.Dot(position - StandPosition, Right);

    /// <summary>Whether the cover shields its stand line from a threat at <paramref name="threat"/>.</summary>
    public bool Protects(Vector3 threat, float minDot = 0.35f)
    {
        var to = threat - Transform.Position;
        to.Y = 0f;
        var len = to.Length();
        return len > 1e-3f && Vector3.Dot(to / len, Forward) >= minDot;
    }

    protected override void OnEnable() => CombatWorld.Of(World).Covers.Add(this);

    protected override void OnDisable() => CombatWorld.Of(World).Covers.Remove(this);

    private float Relative(float angle) => MathUtil.DeltaAngle(AIGeometry.HorizontalAngle(Forward), angle);
}
