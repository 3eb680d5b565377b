using System.Numerics;
using Jitter2.Dynamics;
using Karvesh.Engine.Core;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Karvesh.Engine.Physics;

/// <summary>
/// Puts its object (and the colliders on it and its children) under physics. Dynamic bodies fall, collide and
/// write their pose back to the transform after each fixed step; moving the transform of a dynamic body teleports it.
/// Kinematic bodies ignore gravity and forces and follow their transform (or <see cref="MovePosition"/>), pushing
/// dynamic bodies out of the way; they get no contacts with static colliders.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float mass = 1f;
    private bool useGravity = true;
    private bool isKinematic;
    private bool freezeRotation;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    internal JRigidBody? body;
    internal List<Collider> colliders = new();
    internal int transformVersion;
    internal int slot = -1;
    internal Vector3 pendingForce;
    internal Vector3 pendingAcceleration;
    internal Vector3? pendingPosition;
    internal Quaternion? pendingRotation;
    internal bool driving;

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Log.Warning($"Rigidbody on '{Name}' got mass {value}; keeping {mass}");
                return;
            }
            mass = value;
            if (body is not null) World.Physics.RefreshMass(this);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (body is null) return;
            body.AffectedByGravity = value;
            // A sleeping body would otherwise stay asleep with its new gravity.
            body.SetActivationState(true);
        }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (body is null) return;
            body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (!value) World.Physics.RefreshMass(this);
            driving = false;
            body.SetActivationState(true);
        }
    }

    /// <summary>Stops rotation from contacts and torques; the transform's rotation can still be set.</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            if (body is not null) body.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
        }
    }

    /// <summary>Linear drag: the velocity loses Drag × dt of itself each step.</summary>
    public float Drag { get; set; }

    public float AngularDrag { get; set; } = 0.05f;

    public Vector3 Velocity
    {
        get => body is null ? velocity : body.Velocity.ToV();
        set
        {
            velocity = value;
            if (body is null || isKinematic) return;
            body.Velocity = value.ToJ();
            if (value != Vector3.Zero) body.SetActivationState(true);
        }
    }

    public Vector3 AngularVelocity
    {
        get => body is null ? angularVelocity : body.AngularVelocity.ToV();
        set
        {
            angularVelocity = value;
            if (body is null || isKinematic) return;
            body.AngularVelocity = value.ToJ();
            if (value != Vector3.Zero) body.SetActivationState(true);
        }
    }

    /// <summary>The body's pose as the physics world holds it (the transform gets it after each step).</summary>
    public Vector3 Position => body is null ? Transform.Position : body.Position.ToV();

    public Quaternion Rotation => body is null ? Transform.Rotation : body.Orientation.ToQ();

    public bool IsSleeping => body is not null && !body.IsActive;

    public IReadOnlyList<Collider> Colliders => colliders;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(force))
        {
            Log.Warning($"Rigidbody on '{Name}' ignored a non-finite force");
            return;
        }
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Acceleration: pendingAcceleration += force; break;
            case ForceMode.Impulse: Velocity += force / mass; break;
            default: Velocity += force; break;
        }
    }

    /// <summary>Moves the body to the position over the next fixed step (kinematic bodies push what is in the way).</summary>
    public void MovePosition(Vector3 position) => pendingPosition = position;

    public void MoveRotation(Quaternion rotation) => pendingRotation = Quaternion.Normalize(rotation);

    public void Sleep() => body?.SetActivationState(false);

    public void WakeUp() => body?.SetActivationState(true);

    protected internal override void OnEnable() => World.Physics.AddBody(this);

    protected internal override void OnDisable() => World.Physics.RemoveBody(this);

    protected internal override void OnCopied()
    {
        body = null;
        colliders = new List<Collider>();
        slot = -1;
        pendingForce = default;
        pendingAcceleration = default;
        pendingPosition = null;
        pendingRotation = null;
        driving = false;
    }

    /// <summary>Applies the stored settings to a freshly made Jitter body.</summary>
    internal void Configure(JRigidBody b)
    {
        b.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = useGravity;
        // Drag is ours (Drag, AngularDrag), so a body keeps exactly the velocity game code gives it.
        b.Damping = (0f, 0f);
        if (freezeRotation) b.AllowedMotion = MotionAxes.Linear;
        if (!isKinematic)
        {
            b.Velocity = velocity.ToJ();
            b.AngularVelocity = angularVelocity.ToJ();
        }
    }

    internal void TakeBackState()
    {
        if (body is null) return;
        velocity = body.Velocity.ToV();
        angularVelocity = body.AngularVelocity.ToV();
    }
}
