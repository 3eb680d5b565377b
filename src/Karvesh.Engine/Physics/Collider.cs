using System.Numerics;
using Jitter2.Collision.Shapes;
using Karvesh.Engine.Core;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Karvesh.Engine.Physics;

/// <summary>
/// Base of every collider shape. Enabled colliders take part in physics; disabling or destroying one removes it.
/// A collider with a <see cref="Rigidbody"/> on its object or a parent moves with that body; any other collider is
/// static and follows its transform when something moves it (picked up at the next fixed step or the first query
/// of a frame). The world scale of the transform applies to the shape.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool isTrigger;

    internal RigidBodyShape? shape;
    internal JRigidBody? ownBody;
    internal Rigidbody? attached;
    internal int transformVersion;
    internal Vector3 builtScale;
    internal int id;
    internal int staticSlot = -1;
    internal int triggerSlot = -1;
    internal long registeredStep;
    internal bool moved;

    /// <summary>A trigger reports overlaps (OnTriggerEnter/Exit) and never blocks anything.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            Invalidate();
        }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => attached;

    /// <summary>Whether the collider is in the physics world now (enabled and active).</summary>
    public bool IsRegistered => shape is not null;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public abstract Vector3 Center { get; set; }

    /// <summary>Bodies, moved statics and characters trip triggers; level geometry that never moves does not.</summary>
    internal bool IsMobile => attached is not null || moved || AlwaysMobile;

    internal virtual bool AlwaysMobile => false;

    /// <summary>World position of the shape's centre.</summary>
    internal virtual Vector3 ShapePosition(Transform t) => t.TransformPoint(Center);

    internal virtual Quaternion ShapeRotation(Transform t) => t.Rotation;

    /// <summary>Makes the Jitter shape for the given world scale, centred at its own origin.</summary>
    internal abstract RigidBodyShape BuildShape(Vector3 scale);

    /// <summary>Shape sizes changed: the physics shape is rebuilt (cheap enough for occasional edits, not per frame).</summary>
    protected void Invalidate()
    {
        if (shape is not null && IsAlive) World.Physics.Rebuild(this);
    }

    protected internal sealed override void OnEnable() => World.Physics.Register(this);

    protected internal sealed override void OnDisable() => World.Physics.Unregister(this);

    protected internal override void OnCopied()
    {
        // A copy starts outside the physics world; it registers when it is enabled.
        shape = null;
        ownBody = null;
        attached = null;
        transformVersion = 0;
        id = 0;
        staticSlot = -1;
        triggerSlot = -1;
        moved = false;
    }

    /// <summary>A positive size, or a tiny one with a warning: Jitter refuses empty shapes.</summary>
    internal float Positive(float value, string what)
    {
        if (value > 1e-4f && float.IsFinite(value)) return value;
        World.Log.Warning($"{GetType().Name} on '{Name}' has {what} {value}; using 0.0001");
        return 1e-4f;
    }
}
