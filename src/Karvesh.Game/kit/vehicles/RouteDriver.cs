using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Physics;

namespace Karvesh.Game.Kit;

/// <summary>
/// A scripted vehicle (an enemy truck): once the player comes within <see cref="StartDistance"/> it drives its
/// route's points in order at <see cref="Speed"/>, turning to face each leg, and stops at the last one. It moves a
/// kinematic body, so what stands in its way is pushed aside and the triggers it crosses (a mine) notice it.
/// </summary>
public sealed class RouteDriver : Behaviour
{
    private Rigidbody? body;
    private int next = 1;
    private float heading;

    public IReadOnlyList<Vector3> Points { get; set; } = [];

    /// <summary>Metres per second.</summary>
    public float Speed { get; set; } = 8f;

    /// <summary>Degrees per second the vehicle turns towards its next leg.</summary>
    public float TurnRate { get; set; } = 60f;

    /// <summary>It sets off once the player is this near its first point (flat); zero or less: at once.</summary>
    public float StartDistance { get; set; }

    /// <summary>What must come near to start it (the player); none: it starts at once.</summary>
    public Transform? Watch { get; set; }

    public bool IsDriving { get; private set; }

    public bool Arrived => next >= Points.Count;

    protected override void Awake() => body = GetComponent<Rigidbody>();

    protected override void Start()
    {
        if (Points.Count > 0) Transform.Position = Points[0];
        heading = Points.Count > 1 ? Yaw(Points[1] - Points[0]) : Transform.EulerAngles.Y;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathUtil.Deg2Rad);
    }

    protected override void FixedUpdate()
    {
        if (Arrived) return;
        if (!IsDriving)
        {
            if (StartDistance > 0f && Watch is { } w)
            {
                var d = w.Position - Points[0];
                if (d.X * d.X + d.Z * d.Z > StartDistance * StartDistance) return;
            }
            IsDriving = true;
            Log.Info($"[Vehicle] '{Name}' sets off on its route");
        }
        var dt = Time.DeltaTime;
        var here = body?.Position ?? Transform.Position;
        var step = Speed * dt;
        var target = Points[next];
        var to = target - here;
        while (to.Length() <= step && next < Points.Count - 1)
        {
            next++;
            target = Points[next];
            to = target - here;
        }
        Vector3 moved;
        if (to.Length() <= step)
        {
            moved = target;
            next = Points.Count;
            IsDriving = false;
            Log.Info($"[Vehicle] '{Name}' reached the end of its route");
        }
        else
        {
            moved = here + Vector3.Normalize(to) * step;
        }
        if (to.X * to.X + to.Z * to.Z > 1e-4f)
            heading += Math.Clamp(MathUtil.DeltaAngle(heading, Yaw(to)), -TurnRate * dt, TurnRate * dt);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathUtil.Deg2Rad);
        if (body is not null)
        {
            body.MovePosition(moved);
            body.MoveRotation(rotation);
        }
        else
        {
            Transform.SetPositionAndRotation(moved, rotation);
        }
    }

    protected override void OnDisable() => IsDriving = false;

    private static float Yaw(Vector3 v) => MathF.Atan2(v.X, v.Z) * MathUtil.Rad2Deg;
}
