using System.Numerics;
using Jitter2.Collision.Shapes;
using Karvesh.Engine.Core;

namespace Karvesh.Engine.Physics;

/// <summary>
/// An upright capsule that moves by collide-and-slide on sweeps instead of by forces: the shooter kit's character
/// motor drives it. It is also a collider in the world (rays and dynamic bodies hit it, it trips triggers).
/// A move goes up (by the step offset when walking on ground), then sideways sliding along what it meets, then
/// down again, so small steps are climbed and tall ones block. Surfaces steeper than the slope limit act as walls.
/// The capsule ignores the object's rotation and scale; <see cref="Center"/> is relative to the object's position.
/// Colliders on the mover's own object and its children never block it.
/// </summary>
public sealed class CharacterMover : Collider
{
    private const int MaxSlides = 4;
    private const float MinMove = 1e-5f;

    private Vector3 center = new(0f, 1f, 0f);
    private float radius = 0.5f;
    private float height = 2f;
    private float verticalSpeed;

    public override Vector3 Center
    {
        get => center;
        set { if (center == value) return; center = value; Invalidate(); }
    }

    public float Radius
    {
        get => radius;
        set { if (radius == value) return; radius = value; Invalidate(); }
    }

    /// <summary>Full height including both caps.</summary>
    public float Height
    {
        get => height;
        set { if (height == value) return; height = value; Invalidate(); }
    }

    /// <summary>Tallest ledge the character walks up without jumping.</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>Steepest walkable slope, in degrees.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>Gap kept between the capsule and what it touches, so the next sweep does not start in contact.</summary>
    public float SkinWidth { get; set; } = 0.02f;

    /// <summary>Layers that block the character.</summary>
    public int CollisionMask { get; set; } = ~0;

    public bool IsGrounded { get; private set; }

    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>Normal of the ground under the character after the last move (up when not grounded).</summary>
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;

    /// <summary>Movement of the last move divided by the frame's delta time.</summary>
    public Vector3 Velocity { get; private set; }

    internal override bool AlwaysMobile => true;

    internal override Vector3 ShapePosition(Transform t) => t.Position + center;

    internal override Quaternion ShapeRotation(Transform t) => Quaternion.Identity;

    private float CapsuleRadius => MathF.Max(1e-3f, radius);

    private float HalfLength => MathF.Max(0f, height * 0.5f - CapsuleRadius);

    internal override RigidBodyShape BuildShape(Vector3 scale) => new ColliderCapsuleShape(this, CapsuleRadius, 2f * HalfLength);

    /// <summary>Moves by the displacement, sliding along obstacles; returns what was touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!JitterMath.IsFinite(motion))
        {
            Log.Warning($"CharacterMover on '{Name}' ignored a non-finite move");
            return CollisionFlags.None;
        }
        var t = Transform;
        var start = t.Position;
        if (!IsRegistered)
        {
            // Disabled: no collision to resolve.
            t.Position = start + motion;
            return CollisionFlags.None;
        }
        var physics = World.Physics;
        var r = CapsuleRadius;
        var half = HalfLength;
        var skin = MathF.Max(1e-4f, SkinWidth);
        var walkable = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * MathF.PI / 180f);
        var pos = start + center;
        pos += physics.Depenetrate(pos, r, half, CollisionMask, t, skin * 0.5f);

        var lateral = new Vector3(motion.X, 0f, motion.Z);
        var stepUp = IsGrounded && lateral.LengthSquared() > MinMove * MinMove ? MathF.Max(0f, StepOffset) : 0f;
        var end = Pass(pos, lateral, motion.Y, stepUp, r, half, skin, walkable, out var flags, out var grounded, out var groundNormal);
        if (stepUp > 0f && !grounded)
        {
            // The step offset lifted us onto something we cannot stand on (a steep slope): move as if there were no step.
            end = Pass(pos, lateral, motion.Y, 0f, r, half, skin, walkable, out flags, out grounded, out groundNormal);
        }
        pos = end;

        IsGrounded = grounded;
        GroundNormal = groundNormal;
        CollisionFlags = flags;
        var feet = pos - center;
        t.Position = feet;
        physics.PlaceStatic(this);
        var dt = Time.DeltaTime;
        Velocity = dt > 0f ? (feet - start) / dt : Vector3.Zero;
        return flags;
    }

    /// <summary>
    /// Walks at the speed (metres per second, horizontal) with gravity, as a simple character would; the vertical
    /// speed builds up while airborne and resets on the ground. Returns whether the character is grounded.
    /// </summary>
    public bool SimpleMove(Vector3 speed)
    {
        var dt = Time.DeltaTime;
        verticalSpeed = IsGrounded ? MathF.Min(verticalSpeed, 0f) : verticalSpeed;
        verticalSpeed += World.Physics.Gravity.Y * dt;
        var motion = new Vector3(speed.X * dt, verticalSpeed * dt, speed.Z * dt);
        Move(motion);
        if (IsGrounded) verticalSpeed = 0f;
        return IsGrounded;
    }

    /// <summary>Up (rise and step offset), sideways with slides, down (fall and the step again). Returns the capsule centre.</summary>
    private Vector3 Pass(Vector3 pos, Vector3 lateral, float vertical, float stepUp, float r, float half, float skin, float walkable,
        out CollisionFlags flags, out bool grounded, out Vector3 groundNormal)
    {
        flags = CollisionFlags.None;
        grounded = false;
        groundNormal = Vector3.UnitY;
        var rise = MathF.Max(0f, vertical);
        var fall = MathF.Max(0f, -vertical);

        var risen = 0f;
        if (rise + stepUp > 0f)
        {
            risen = SweepTo(ref pos, Vector3.UnitY, rise + stepUp, r, half, skin, out var ceiling);
            if (ceiling is not null && rise > 0f && risen < rise) flags |= CollisionFlags.Above;
        }
        var stepped = MathF.Max(0f, risen - rise);

        var remaining = lateral;
        for (var i = 0; i < MaxSlides; i++)
        {
            var length = remaining.Length();
            if (length < MinMove) break;
            var dir = remaining / length;
            var moved = SweepTo(ref pos, dir, length, r, half, skin, out var wall);
            if (wall is not { } hit) break;
            var n = hit.Normal;
            if (n.Y < walkable)
            {
                flags |= CollisionFlags.Sides;
                n = new Vector3(n.X, 0f, n.Z);
                var nl = n.Length();
                if (nl < 1e-4f) break;
                n /= nl;
            }
            remaining = dir * (length - moved);
            remaining -= n * Vector3.Dot(remaining, n);
            // Never slide back against the intended direction (corners would make it jitter).
            if (Vector3.Dot(remaining, lateral) <= 0f) break;
        }

        if (fall + stepped > 0f)
        {
            SweepTo(ref pos, -Vector3.UnitY, fall + stepped, r, half, skin, out var ground);
            if (ground is { } g)
            {
                if (StandsOn(g, walkable, out var n))
                {
                    grounded = true;
                    groundNormal = n;
                    flags |= CollisionFlags.Below;
                }
                else
                {
                    flags |= CollisionFlags.Sides;
                }
            }
        }
        return pos;
    }

    /// <summary>
    /// Whether the contact below is ground. A capsule resting on a step's edge touches it with a tilted normal;
    /// a short ray just inside the edge tells an edge of flat ground from a steep slope.
    /// </summary>
    private bool StandsOn(in RaycastHit g, float walkable, out Vector3 normal)
    {
        normal = g.Normal;
        if (g.Normal.Y >= walkable) return true;
        var inward = new Vector3(-g.Normal.X, 0f, -g.Normal.Z);
        var len = inward.Length();
        if (len < 1e-4f) return false;
        var from = g.Point + inward / len * 0.02f + new Vector3(0f, 0.05f, 0f);
        if (!World.Physics.Raycast(from, -Vector3.UnitY, out var probe, 0.1f, CollisionMask) || probe.Normal.Y < walkable) return false;
        normal = probe.Normal;
        return true;
    }

    /// <summary>Sweeps and advances up to the distance, stopping the skin short of a hit; returns how far it went.</summary>
    private float SweepTo(ref Vector3 pos, Vector3 dir, float distance, float r, float half, float skin, out RaycastHit? hit)
    {
        if (World.Physics.SweepCharacter(pos, r, half, dir, distance + skin, CollisionMask, Transform, out var h))
        {
            var moved = Math.Clamp(h.Distance - skin, 0f, distance);
            pos += dir * moved;
            hit = h;
            return moved;
        }
        pos += dir * distance;
        hit = null;
        return distance;
    }
}
