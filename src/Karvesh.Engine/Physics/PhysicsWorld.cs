using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Karvesh.Engine.Physics;

/// <summary>
/// The world's physics: colliders, bodies, queries, backed by Jitter2. Stepped by the frame loop once per fixed step
/// (after FixedUpdate); it has no clock of its own. A step: pick up moved transforms → forces, drag, kinematic
/// targets → Jitter step(s), single-threaded → dynamic poses written to transforms → OnCollisionEnter →
/// OnTriggerExit → OnTriggerEnter. Callbacks run after Jitter is done, so they may add, move or destroy anything.
/// Triggers: a trigger and another collider overlapping report enter once and exit once (when they separate or
/// either side is disabled, deactivated or destroyed) to the behaviours on both objects and on the objects of their
/// rigid bodies. A pair counts when at least one side is mobile: on a rigid body, a <see cref="CharacterMover"/>, or
/// a static collider that has been moved since its first step; level geometry that never moves trips nothing.
/// Queries see static colliders where their transforms are at the first query of the frame (or after
/// <see cref="SyncTransforms"/>) and bodies where the last step left them.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    // Jitter wants solver steps no longer than this; a longer fixed step is cut into Jitter substeps
    // (contacts are found once per step, the solver runs per substep: half the cost of two full steps).
    private const float MaxJitterStep = 1f / 60f;

    private readonly World world;
    private readonly List<Collider> statics = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly Dictionary<ulong, Collider> byShapeId = new();
    private readonly List<Collider> scratchColliders = new();
    private readonly Action<Arbiter> onBeginCollide;
    private JWorld? jitter;
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private int nextColliderId = 1;
    private int syncedFrame = -1;
    private long stepCount;

    internal PhysicsWorld(World world)
    {
        this.world = world;
        onBeginCollide = OnBeginCollide;
        rayPre = AcceptProxy;
        rayPostNearest = static r => r.Lambda > 0f;
        rayPostCollect = CollectRayHit;
        sweepPre = AcceptProxy;
        sweepPostNoOverlap = static r => r.Lambda > 0f;
    }

    internal World World => world;

    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (jitter is not null) jitter.Gravity = value.ToJ();
        }
    }

    /// <summary>Colliders in the physics world now.</summary>
    public int ColliderCount => byShapeId.Count;

    public int BodyCount => bodies.Count;

    /// <summary>Created on first use: a world without physics pays nothing.</summary>
    private JWorld Jitter => jitter ??= CreateJitter();

    private JWorld CreateJitter()
    {
        var w = new JWorld
        {
            Gravity = gravity.ToJ(),
            BroadPhaseFilter = new TriggerPairFilter(),
        };
        return w;
    }

    // ---- the step ---------------------------------------------------------------------------

    /// <summary>One fixed step: move bodies, then raise collision and trigger callbacks.</summary>
    internal void Step(float dt)
    {
        if (jitter is null || !(dt > 0f)) return;
        SyncTransforms();
        PrepareBodies(dt);
        var substeps = Math.Clamp((int)MathF.Ceiling(dt / MaxJitterStep - 1e-3f), 1, 8);
        if (jitter.SubstepCount != substeps) jitter.SubstepCount = substeps;
        try
        {
            jitter.Step(dt, multiThread: false);
        }
        catch (Exception ex)
        {
            world.Log.Error($"Physics step failed: {ex}");
        }
        stepCount++;
        WriteBack();
        DispatchCollisions();
        UpdateTriggers();
    }

    /// <summary>
    /// Brings static colliders and dynamic bodies to where their transforms were moved. Runs at every step and
    /// before the first query of each frame; call it after moving colliders if a query in the same frame must see them.
    /// </summary>
    public void SyncTransforms()
    {
        syncedFrame = world.Time.FrameCount;
        if (jitter is null) return;
        for (var i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            if (c.Transform.Version != c.transformVersion) FollowTransform(c);
        }
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var t = rb.Transform;
            if (rb.IsKinematic || t.Version == rb.transformVersion || rb.body is null) continue;
            rb.body.Position = t.Position.ToJ();
            rb.body.Orientation = t.Rotation.ToJ();
            rb.body.SetActivationState(true);
            rb.transformVersion = t.Version;
        }
    }

    private void EnsureSynced()
    {
        if (syncedFrame != world.Time.FrameCount) SyncTransforms();
    }

    private void FollowTransform(Collider c)
    {
        var t = c.Transform;
        // Moves before the collider's first step are level building, not motion: such colliders stay plain statics.
        var isMotion = c.registeredStep != stepCount;
        if (t.LossyScale != c.builtScale)
        {
            Rebuild(c);
        }
        else if (c.ownBody is not null)
        {
            c.ownBody.Position = c.ShapePosition(t).ToJ();
            c.ownBody.Orientation = c.ShapeRotation(t).ToJ();
            c.transformVersion = t.Version;
        }
        if (isMotion) c.moved = true;
    }

    /// <summary>Puts a static collider where its transform is now (the character mover calls it after each move).</summary>
    internal void PlaceStatic(Collider c)
    {
        if (c.ownBody is null) return;
        var t = c.Transform;
        c.ownBody.Position = c.ShapePosition(t).ToJ();
        c.ownBody.Orientation = c.ShapeRotation(t).ToJ();
        c.transformVersion = t.Version;
    }

    private void PrepareBodies(float dt)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body;
            if (b is null) continue;
            if (rb.IsKinematic) DriveKinematic(rb, b, dt);
            else PrepareDynamic(rb, b, dt);
        }
    }

    private static void DriveKinematic(Rigidbody rb, JRigidBody b, float dt)
    {
        var t = rb.Transform;
        var followTransform = t.Version != rb.transformVersion;
        if (rb.pendingPosition is null && rb.pendingRotation is null && !followTransform)
        {
            if (rb.driving)
            {
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                rb.driving = false;
            }
            return;
        }
        var targetPos = rb.pendingPosition ?? (followTransform ? t.Position : b.Position.ToV());
        var targetRot = rb.pendingRotation ?? (followTransform ? t.Rotation : b.Orientation.ToQ());
        // Velocities that land exactly on the target at the end of the step, so contacts push rather than teleport.
        b.Velocity = ((targetPos - b.Position.ToV()) / dt).ToJ();
        var current = b.Orientation.ToQ();
        var delta = Quaternion.Normalize(targetRot * Quaternion.Conjugate(current));
        if (delta.W < 0f) delta = new Quaternion(-delta.X, -delta.Y, -delta.Z, -delta.W);
        var sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf > 1e-6f)
        {
            var angle = 2f * MathF.Atan2(sinHalf, delta.W);
            var axis = new Vector3(delta.X, delta.Y, delta.Z) / sinHalf;
            b.AngularVelocity = (axis * (angle / dt)).ToJ();
        }
        else
        {
            b.AngularVelocity = JVector.Zero;
        }
        rb.driving = true;
        b.SetActivationState(true);
    }

    private static void PrepareDynamic(Rigidbody rb, JRigidBody b, float dt)
    {
        if (rb.pendingPosition is { } p)
        {
            b.Position = p.ToJ();
            rb.pendingPosition = null;
        }
        if (rb.pendingRotation is { } r)
        {
            b.Orientation = r.ToJ();
            rb.pendingRotation = null;
        }
        if (rb.pendingForce != Vector3.Zero || rb.pendingAcceleration != Vector3.Zero)
        {
            var dv = (rb.pendingForce / rb.Mass + rb.pendingAcceleration) * dt;
            b.Velocity = (b.Velocity.ToV() + dv).ToJ();
            b.SetActivationState(true);
            rb.pendingForce = Vector3.Zero;
            rb.pendingAcceleration = Vector3.Zero;
        }
        if (!b.IsActive) return;
        if (rb.Drag > 0f) b.Velocity = (b.Velocity.ToV() * MathF.Max(0f, 1f - rb.Drag * dt)).ToJ();
        if (rb.AngularDrag > 0f) b.AngularVelocity = (b.AngularVelocity.ToV() * MathF.Max(0f, 1f - rb.AngularDrag * dt)).ToJ();
    }

    private void WriteBack()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body;
            if (b is null) continue;
            var t = rb.Transform;
            if (rb.IsKinematic)
            {
                if (rb.pendingPosition is not null || rb.pendingRotation is not null)
                {
                    t.SetPositionAndRotation(b.Position.ToV(), b.Orientation.ToQ());
                    rb.pendingPosition = null;
                    rb.pendingRotation = null;
                }
            }
            else if (b.IsActive)
            {
                t.SetPositionAndRotation(b.Position.ToV(), b.Orientation.ToQ());
            }
            rb.transformVersion = t.Version;
        }
    }

    // ---- registration -----------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.shape is not null || !c.IsAlive) return;
        if (c.id == 0) c.id = nextColliderId++;
        Build(c, FindBody(c));
    }

    internal void Unregister(Collider c)
    {
        if (c.shape is null) return;
        byShapeId.Remove(c.shape.ShapeId);
        if (c.ownBody is not null)
        {
            Jitter.Remove(c.ownBody);
            RemoveAt(statics, c.staticSlot, static (x, s) => x.staticSlot = s);
            c.staticSlot = -1;
        }
        else if (c.attached is { } rb)
        {
            if (rb.body is not null)
            {
                rb.body.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
                RefreshMass(rb);
            }
            rb.colliders.Remove(c);
        }
        if (c.triggerSlot >= 0)
        {
            RemoveAt(triggers, c.triggerSlot, static (x, s) => x.triggerSlot = s);
            c.triggerSlot = -1;
        }
        c.shape = null;
        c.ownBody = null;
        c.attached = null;
        c.moved = false;
    }

    internal void Rebuild(Collider c)
    {
        var wasMoved = c.moved;
        Unregister(c);
        Register(c);
        c.moved = wasMoved;
    }

    private void Build(Collider c, Rigidbody? rb)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        c.builtScale = scale;
        c.registeredStep = stepCount;
        var core = c.BuildShape(scale);
        RigidBodyShape shape;
        if (rb?.body is null)
        {
            var body = Jitter.CreateRigidBody();
            body.Tag = c;
            body.AddShape(core, MassInertiaUpdateMode.Preserve);
            body.MotionType = MotionType.Static;
            body.Position = c.ShapePosition(t).ToJ();
            body.Orientation = c.ShapeRotation(t).ToJ();
            c.ownBody = body;
            c.staticSlot = statics.Count;
            statics.Add(c);
            shape = core;
        }
        else
        {
            var bt = rb.Transform;
            var inv = Quaternion.Inverse(bt.Rotation);
            var offset = Vector3.Transform(c.ShapePosition(t) - bt.Position, inv);
            var rel = Quaternion.Normalize(inv * c.ShapeRotation(t));
            shape = offset.LengthSquared() < 1e-12f && JitterMath.NearlyIdentity(rel)
                ? core
                : new ColliderOffsetShape(c, core, offset.ToJ(), JMatrix.CreateFromQuaternion(rel.ToJ()));
            rb.body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            rb.colliders.Add(c);
            c.attached = rb;
            RefreshMass(rb);
        }
        c.shape = shape;
        c.transformVersion = t.Version;
        byShapeId[shape.ShapeId] = c;
        if (c.IsTrigger)
        {
            c.triggerSlot = triggers.Count;
            triggers.Add(c);
            ReserveTriggerPairs();
        }
    }

    private static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb?.body is not null) return rb;
        }
        return null;
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb.body is not null || !rb.IsAlive) return;
        var t = rb.Transform;
        var b = Jitter.CreateRigidBody();
        b.Tag = rb;
        b.Position = t.Position.ToJ();
        b.Orientation = t.Rotation.ToJ();
        rb.Configure(b);
        b.BeginCollide += onBeginCollide;
        rb.body = b;
        rb.slot = bodies.Count;
        bodies.Add(rb);
        rb.transformVersion = t.Version;
        // Colliders already in place on this object or below now move with the body.
        scratchColliders.Clear();
        rb.GameObject.GetComponentsInChildren(scratchColliders);
        foreach (var c in scratchColliders)
            if (c.shape is not null && FindBody(c) == rb) Rebuild(c);
        scratchColliders.Clear();
        RefreshMass(rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.body is null) return;
        rb.TakeBackState();
        scratchColliders.Clear();
        scratchColliders.AddRange(rb.colliders);
        foreach (var c in scratchColliders) Unregister(c);
        rb.body.BeginCollide -= onBeginCollide;
        Jitter.Remove(rb.body);
        rb.body = null;
        RemoveAt(bodies, rb.slot, static (x, s) => x.slot = s);
        rb.slot = -1;
        // Its colliders fall back to a parent body or become static.
        foreach (var c in scratchColliders)
            if (c.IsActiveAndEnabled) Register(c);
        scratchColliders.Clear();
    }

    internal void RefreshMass(Rigidbody rb)
    {
        var b = rb.body;
        if (b is null || rb.IsKinematic) return;
        try
        {
            b.SetMassInertia(rb.Mass);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            world.Log.Warning($"Rigidbody on '{rb.Name}' has unusable shapes for inertia ({ex.Message}); using a unit sphere's");
            var inertia = JSymmetricMatrix.Identity;
            b.SetMassInertia(inertia, rb.Mass);
        }
    }

    private static void RemoveAt<T>(List<T> list, int slot, Action<T, int> setSlot)
    {
        if (slot < 0 || slot >= list.Count) return;
        var last = list.Count - 1;
        if (slot != last)
        {
            list[slot] = list[last];
            setSlot(list[slot], slot);
        }
        list.RemoveAt(last);
    }

    public void Dispose()
    {
        jitter?.Dispose();
        jitter = null;
    }

    /// <summary>Keeps trigger shapes out of Jitter's contact pairs: triggers are tested by our own overlap pass.</summary>
    private sealed class TriggerPairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            !(proxyA is IColliderShape a && a.Owner.IsTrigger) && !(proxyB is IColliderShape b && b.Owner.IsTrigger);
    }
}
