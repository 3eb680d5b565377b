using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Physics;

namespace Karvesh.Game.Kit;

/// <summary>
/// Arcade driving on a physics body: throttle, brake and reverse, steering that tightens with speed and eases off at
/// the top of it. The body rides on rays to the ground under both axles instead of on its box, so bumps lift it
/// rather than tip it, and its rotation is ours (heading only): it cannot flip over. Walls and other bodies still
/// push it, and what it drives into (a gate) is pushed in turn.
/// </summary>
public sealed class Jeep : Behaviour
{
    /// <summary>How high the body's box sits above the ground it rides on.</summary>
    public const float Clearance = 0.45f;

    private const float Gravity = 9.81f;

    private Rigidbody? body;
    private float heading;
    private float speed;
    private float spin;
    private float wheelSteer;
    private Vector3 lastGround;
    private bool hadGround;
    private static readonly int GroundMask = KitLayers.Level;

    public float MaxSpeed { get; set; } = 17f;

    public float ReverseSpeed { get; set; } = 6f;

    /// <summary>Metres per second gained each second at full throttle.</summary>
    public float Acceleration { get; set; } = 7f;

    public float BrakeDeceleration { get; set; } = 16f;

    /// <summary>Slowing down each second with the pedal up.</summary>
    public float CoastDeceleration { get; set; } = 2.5f;

    /// <summary>Degrees a second at full lock and moderate speed.</summary>
    public float TurnRate { get; set; } = 75f;

    /// <summary>Half the distance between the axles (the ground rays).</summary>
    public float AxleOffset { get; set; } = 1.3f;

    public float WheelRadius { get; set; } = 0.42f;

    /// <summary>-1 (reverse or brake) to 1 (full ahead).</summary>
    public float Throttle { get; set; }

    /// <summary>-1 (left) to 1 (right).</summary>
    public float Steer { get; set; }

    /// <summary>Who sits at the wheel; nobody: the jeep rolls to a stop.</summary>
    public GameObject? Driver { get; set; }

    /// <summary>Signed speed along the jeep's nose, in metres per second.</summary>
    public float Speed => speed;

    /// <summary>Degrees about the vertical (0 looks along +z).</summary>
    public float Heading => heading;

    public Vector3 Forward => new(MathF.Sin(heading * MathUtil.Deg2Rad), 0f, MathF.Cos(heading * MathUtil.Deg2Rad));

    /// <summary>Front wheels (they steer and spin) and rear wheels (they spin), set by whoever builds the jeep.</summary>
    public Transform[] FrontWheels { get; set; } = [];

    public Transform[] RearWheels { get; set; } = [];

    /// <summary>The steering wheel, turned with the front wheels.</summary>
    public Transform? SteeringWheel { get; set; }

    /// <summary>Where the driver sits, in the jeep's own frame.</summary>
    public Vector3 Seat { get; set; } = new(-0.45f, 0.55f, -0.2f);

    public bool IsOccupied => Driver is not null;

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        var f = Transform.Forward;
        heading = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
    }

    protected override void OnEnable() => VehicleRegistry.Of(World).Jeeps.Add(this);

    protected override void OnDisable()
    {
        VehicleRegistry.Of(World).Jeeps.Remove(this);
        speed = 0f;
        if (body is { IsKinematic: false } b) b.Velocity = new Vector3(0f, MathF.Min(0f, b.Velocity.Y), 0f);
    }

    protected override void FixedUpdate()
    {
        var b = body;
        if (b is null) return;
        var dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var forward = Forward;
        var v = b.Velocity;
        // What the world did to us since the last step (a wall, a push) counts: the jeep does not plough on.
        speed = Vector3.Dot(v, forward);
        var throttle = Driver is null ? 0f : Math.Clamp(Throttle, -1f, 1f);
        var steer = Driver is null ? 0f : Math.Clamp(Steer, -1f, 1f);
        if (throttle > 0.01f)
            speed = speed < 0f ? MathUtil.MoveTowards(speed, 0f, BrakeDeceleration * dt) : MathUtil.MoveTowards(speed, MaxSpeed * throttle, Acceleration * dt);
        else if (throttle < -0.01f)
            speed = speed > 0.3f ? MathUtil.MoveTowards(speed, 0f, BrakeDeceleration * dt) : MathUtil.MoveTowards(speed, -ReverseSpeed * -throttle, Acceleration * dt);
        else
            speed = MathUtil.MoveTowards(speed, 0f, CoastDeceleration * dt);

        // No turning on the spot; full lock at walking pace, less of it near the top speed.
        var pace = MathF.Abs(speed);
        var grip = pace < 4f ? pace / 4f : MathUtil.LerpUnclamped(1f, 0.55f, MathF.Min(1f, (pace - 4f) / MathF.Max(1f, MaxSpeed - 4f)));
        heading = Wrap(heading + steer * TurnRate * grip * MathF.Sign(speed) * dt);
        wheelSteer = MathUtil.MoveTowards(wheelSteer, steer * 30f, 180f * dt);
        forward = Forward;

        var at = b.Position;
        var vy = RideHeight(at, forward, v.Y, dt, out var grounded);
        if (grounded) lastGround = at;
        else if (hadGround)
        {
            // Off the edge of the ground: back onto it, stopped, rather than over the brink.
            b.MovePosition(lastGround);
            speed = 0f;
            vy = 0f;
        }
        hadGround |= grounded;
        b.Velocity = forward * speed + new Vector3(0f, vy, 0f);
        b.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathUtil.Deg2Rad));
        spin = Wrap(spin + speed / WheelRadius * MathUtil.Rad2Deg * dt);
    }

    // The vertical speed that brings the body to the highest ground under its axles: a firm spring up, gravity down
    // when the ground falls away (or is not there at all).
    private float RideHeight(Vector3 at, Vector3 forward, float vy, float dt, out bool grounded)
    {
        var best = float.NegativeInfinity;
        var under = 0;
        for (var i = -1; i <= 1; i += 2)
        {
            var origin = at + forward * (AxleOffset * i) + new Vector3(0f, Clearance - 0.05f, 0f);
            if (!World.Physics.Raycast(origin, -Vector3.UnitY, out var hit, Clearance + 1.5f, GroundMask)) continue;
            under++;
            if (hit.Point.Y > best) best = hit.Point.Y;
        }
        // Ground under both axles is ground to stand on; under one, the jeep hangs over an edge.
        grounded = under == 2;
        if (under == 0 || best < at.Y - 0.05f) return MathF.Max(vy - Gravity * dt, -30f);
        var error = best - at.Y;
        return Math.Clamp(error / dt * 0.35f, -4f, 6f);
    }

    protected override void Update()
    {
        // The look follows the physics: the wheels spin with the speed and the front ones turn with the steering.
        var s = Quaternion.CreateFromAxisAngle(Vector3.UnitX, spin * MathUtil.Deg2Rad);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, wheelSteer * MathUtil.Deg2Rad);
        for (var i = 0; i < FrontWheels.Length; i++) FrontWheels[i].LocalRotation = turn * s;
        for (var i = 0; i < RearWheels.Length; i++) RearWheels[i].LocalRotation = s;
        if (SteeringWheel is { } w) w.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -55f * MathUtil.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, wheelSteer * 3f * MathUtil.Deg2Rad);
    }

    private static float Wrap(float degrees) => degrees - 360f * MathF.Floor(degrees / 360f);

    /// <summary>The driver's seat in the world.</summary>
    public Vector3 SeatPosition => Transform.Position + Vector3.Transform(Seat, Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathUtil.Deg2Rad));
}
