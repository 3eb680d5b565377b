using System.Numerics;

namespace Karvesh.Game.Kit;

/// <summary>The ballistic arc of a thrown grenade.</summary>
public static class GrenadeArc
{
    /// <summary>Gravity on grenades, metres per second squared (negative = down).</summary>
    public const float Gravity = -15f;

    /// <summary>Launch velocity that lands at <paramref name="to"/> under the gravity, with a flight time that grows with distance.</summary>
    public static Vector3 LaunchVelocity(Vector3 from, Vector3 to, float gravity)
    {
        var delta = to - from;
        var flat = new Vector2(delta.X, delta.Z).Length();
        var time = Math.Clamp(flat / 13f, 0.5f, 1.7f);
        return new Vector3(delta.X / time, (delta.Y - 0.5f * gravity * time * time) / time, delta.Z / time);
    }

    /// <summary>Position along the arc after <paramref name="t"/> seconds (for the aiming preview).</summary>
    public static Vector3 PointAt(Vector3 from, Vector3 velocity, float gravity, float t) =>
        from + velocity * t + new Vector3(0f, 0.5f * gravity * t * t, 0f);
}
