using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Karvesh.Engine.Core;

namespace Karvesh.Engine.Physics;

// Collision and trigger callbacks. Jitter only tells us that contacts began (recorded during its step); the
// callbacks go out afterwards. Triggers are our own overlap pass: Jitter never sees trigger pairs, and it makes
// no contacts for kinematic bodies against statics nor for characters that have no body at all.
public sealed partial class PhysicsWorld
{
    private readonly List<Collider> triggers = new();
    private readonly List<PendingContact> contacts = new();
    private readonly ProxySink triggerCandidates = new();
    private readonly List<TriggerPair> exits = new();
    private readonly List<TriggerPair> enters = new();
    private readonly Collision scratchCollision = new();
    private Dictionary<ulong, TriggerPair> pairs = new();
    private Dictionary<ulong, TriggerPair> nextPairs = new();

    /// <summary>
    /// Room for a few overlaps per trigger, taken when the trigger joins (while the scene is built), so that the
    /// first step's enters do not grow the pair tables mid-frame. Under a cinematic the slowed world takes that
    /// first step seconds into the cover, where a steady frame must not allocate.
    /// </summary>
    private void ReserveTriggerPairs()
    {
        var room = 4 * triggers.Count + 16;
        pairs.EnsureCapacity(room);
        nextPairs.EnsureCapacity(room);
        if (enters.Capacity < room) enters.Capacity = room;
        if (exits.Capacity < room) exits.Capacity = room;
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var k1 = data.Key.Key1;
        var k2 = data.Key.Key2;
        // Raised on both bodies of a pair; keep one.
        for (var i = 0; i < contacts.Count; i++)
            if (contacts[i].Key1 == k1 && contacts[i].Key2 == k2) return;
        var mask = data.UsageMask;
        ref var c = ref data.Contact0;
        if ((mask & 1) == 0)
        {
            if ((mask & 2) != 0) c = ref data.Contact1;
            else if ((mask & 4) != 0) c = ref data.Contact2;
            else if ((mask & 8) != 0) c = ref data.Contact3;
        }
        var point = mask == 0
            ? (arbiter.Body1.Position.ToV() + arbiter.Body2.Position.ToV()) * 0.5f
            : arbiter.Body1.Position.ToV() + c.RelativePosition1.ToV();
        contacts.Add(new PendingContact(k1, k2, point, c.Normal.ToV(), (arbiter.Body2.Velocity - arbiter.Body1.Velocity).ToV()));
    }

    private void DispatchCollisions()
    {
        if (contacts.Count == 0) return;
        for (var i = 0; i < contacts.Count; i++)
        {
            var pc = contacts[i];
            if (!byShapeId.TryGetValue(pc.Key1, out var a) || !byShapeId.TryGetValue(pc.Key2, out var b)) continue;
            var aBody = a.attached;
            var bBody = b.attached;
            // Jitter's normal points from the first shape to the second.
            SendCollision(a, aBody, b, bBody, pc.Point, -pc.Normal, pc.RelativeVelocity);
            SendCollision(b, bBody, a, aBody, pc.Point, pc.Normal, -pc.RelativeVelocity);
        }
        contacts.Clear();
    }

    private void SendCollision(Collider self, Rigidbody? selfBody, Collider other, Rigidbody? otherBody, Vector3 point, Vector3 normal, Vector3 relVel)
    {
        var go = self.GameObject;
        Notify(go, other, CallbackKind.CollisionEnter, point, normal, relVel, otherBody);
        if (selfBody is not null && selfBody.GameObject != go)
            Notify(selfBody.GameObject, other, CallbackKind.CollisionEnter, point, normal, relVel, otherBody);
    }

    private void UpdateTriggers()
    {
        nextPairs.Clear();
        var tree = Jitter.DynamicTree;
        for (var i = 0; i < triggers.Count; i++)
        {
            var trigger = triggers[i];
            var ts = trigger.shape;
            if (ts is null) continue;
            var box = ts.WorldBoundingBox;
            triggerCandidates.Clear();
            var sink = triggerCandidates;
            tree.Query(ref sink, in box);
            for (var j = 0; j < triggerCandidates.Count; j++)
            {
                if (triggerCandidates.Items[j] is not IColliderShape { Owner: var other } || other == trigger) continue;
                var os = other.shape;
                if (os is null || os != triggerCandidates.Items[j]) continue;
                if (!trigger.IsMobile && !other.IsMobile) continue;
                if (other.GameObject == trigger.GameObject) continue;
                if (trigger.attached is not null && trigger.attached == other.attached) continue;
                var key = PairKey(trigger.id, other.id);
                if (nextPairs.ContainsKey(key)) continue;
                if (!Overlaps(ts, os)) continue;
                nextPairs[key] = new TriggerPair(trigger, trigger.attached?.GameObject, other, other.attached?.GameObject);
            }
        }
        triggerCandidates.Clear();
        foreach (var kv in pairs)
            if (!nextPairs.ContainsKey(kv.Key)) exits.Add(kv.Value);
        foreach (var kv in nextPairs)
            if (!pairs.ContainsKey(kv.Key)) enters.Add(kv.Value);
        (pairs, nextPairs) = (nextPairs, pairs);
        // Exits first: a body that crosses from one volume into the next leaves before it arrives.
        for (var i = 0; i < exits.Count; i++) SendTrigger(exits[i], CallbackKind.TriggerExit);
        for (var i = 0; i < enters.Count; i++) SendTrigger(enters[i], CallbackKind.TriggerEnter);
        exits.Clear();
        enters.Clear();
    }

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        var pa = ba.Position;
        var pb = bb.Position;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    private static ulong PairKey(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    private void SendTrigger(in TriggerPair p, CallbackKind kind)
    {
        SendTriggerSide(p.A, p.ABodyObject, p.B, kind);
        SendTriggerSide(p.B, p.BBodyObject, p.A, kind);
    }

    private void SendTriggerSide(Collider self, GameObject? bodyObject, Collider other, CallbackKind kind)
    {
        var go = self.GameObject;
        Notify(go, other, kind, default, default, default, null);
        if (bodyObject is not null && bodyObject != go) Notify(bodyObject, other, kind, default, default, default, null);
    }

    /// <summary>Calls the hook on every live, enabled behaviour of the object; a failing handler is logged and skipped.</summary>
    private void Notify(GameObject go, Collider other, CallbackKind kind, Vector3 point, Vector3 normal, Vector3 relVel, Rigidbody? otherBody)
    {
        if (!go.IsAlive) return;
        var comps = go.Components;
        var count = comps.Count;
        for (var i = 0; i < count && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour { IsActiveAndEnabled: true } b) continue;
            try
            {
                switch (kind)
                {
                    case CallbackKind.TriggerEnter: b.OnTriggerEnter(other); break;
                    case CallbackKind.TriggerExit: b.OnTriggerExit(other); break;
                    default:
                        scratchCollision.Collider = other;
                        scratchCollision.Rigidbody = otherBody;
                        scratchCollision.Point = point;
                        scratchCollision.Normal = normal;
                        scratchCollision.RelativeVelocity = relVel;
                        b.OnCollisionEnter(scratchCollision);
                        break;
                }
            }
            catch (Exception ex)
            {
                world.Log.Error($"{b.GetType().Name} on '{go.Name}' failed in {kind}: {ex}");
            }
        }
    }

    private enum CallbackKind
    {
        TriggerEnter,
        TriggerExit,
        CollisionEnter,
    }

    private readonly record struct PendingContact(ulong Key1, ulong Key2, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);

    private readonly record struct TriggerPair(Collider A, GameObject? ABodyObject, Collider B, GameObject? BBodyObject);
}
