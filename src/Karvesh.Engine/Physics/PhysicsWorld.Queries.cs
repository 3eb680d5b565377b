using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Karvesh.Engine.Core;

namespace Karvesh.Engine.Physics;

// Queries. None allocates: the filters are delegates made once, and the filter state lives in fields
// (queries run on the main thread only). A ray or sweep that starts inside a collider does not hit that
// collider (Jitter reports such hits at distance 0; we drop them), so a shot fired from inside the shooter's
// own capsule still finds what is in front of it.
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPostNearest;
    private readonly DynamicTree.RayCastFilterPost rayPostCollect;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPostNoOverlap;
    private readonly ProxySink overlapCandidates = new();
    private int queryMask;
    private QueryTriggerInteraction queryTriggers;
    private Transform? queryExclude;
    private RaycastHit[]? collectBuffer;
    private int collectCount;
    private float collectMax;
    private Vector3 collectOrigin;
    private Vector3 collectDirection;

    /// <summary>Nearest hit along the ray within the distance, on the layers in the mask.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        hit = default;
        if (!BeginQuery(direction, maxDistance, layerMask, triggers, null, out var dir)) return false;
        var o = origin.ToJ();
        var d = dir.ToJ();
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        var found = float.IsPositiveInfinity(maxDistance)
            ? Jitter.DynamicTree.RayCast(o, d, rayPre, rayPostNearest, out proxy, out normal, out lambda)
            : Jitter.DynamicTree.RayCast(o, d, maxDistance, rayPre, rayPostNearest, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape s) return false;
        hit = new RaycastHit { Point = origin + dir * lambda, Normal = normal.ToV(), Distance = lambda, Collider = s.Owner };
        return true;
    }

    /// <summary>Every hit along the ray, nearest first, into the buffer; returns how many. A full buffer keeps the nearest.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = ~0, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        if (results.Length == 0 || !BeginQuery(direction, maxDistance, layerMask, triggers, null, out var dir)) return 0;
        collectBuffer = results;
        collectCount = 0;
        collectMax = maxDistance;
        collectOrigin = origin;
        collectDirection = dir;
        // The post filter takes every hit and refuses it, so Jitter keeps looking: a ray-cast-all.
        Jitter.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), rayPre, rayPostCollect, out _, out _, out _);
        var n = collectCount;
        collectBuffer = null;
        return n;
    }

    private bool CollectRayHit(DynamicTree.RayCastResult r)
    {
        var buffer = collectBuffer;
        if (buffer is null || !(r.Lambda > 0f) || !(r.Lambda <= collectMax) || r.Entity is not IColliderShape s) return false;
        var at = collectCount;
        while (at > 0 && buffer[at - 1].Distance > r.Lambda) at--;
        if (at >= buffer.Length) return false;
        var last = Math.Min(collectCount, buffer.Length - 1);
        for (var i = last; i > at; i--) buffer[i] = buffer[i - 1];
        buffer[at] = new RaycastHit { Point = collectOrigin + collectDirection * r.Lambda, Normal = r.Normal.ToV(), Distance = r.Lambda, Collider = s.Owner };
        if (collectCount < buffer.Length) collectCount++;
        return false;
    }

    /// <summary>Sweeps a sphere along the direction; nearest hit. Colliders the sphere already overlaps at the start are not hit.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        hit = default;
        if (!(radius > 0f) || !BeginQuery(direction, maxDistance, layerMask, triggers, null, out var dir)) return false;
        return SweepSphere(origin, radius, dir, maxDistance, out hit);
    }

    /// <summary>
    /// Sweeps a capsule whose cap centres are point1 and point2; nearest hit. Colliders it already overlaps at the
    /// start are not hit.
    /// </summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        hit = default;
        if (!(radius > 0f) || !BeginQuery(direction, maxDistance, layerMask, triggers, null, out var dir)) return false;
        return SweepCapsule(point1, point2, radius, dir, maxDistance, out hit);
    }

    /// <summary>Colliders touching the sphere, into the buffer; returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = ~0, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        if (results.Length == 0 || !(radius > 0f) || !BeginQuery(Vector3.UnitY, 0f, layerMask, triggers, null, out _)) return 0;
        var n = 0;
        GatherSphere(center, radius);
        for (var i = 0; i < overlapCandidates.Count && n < results.Length; i++)
            if (overlapCandidates.Items[i] is IColliderShape s) results[n++] = s.Owner;
        overlapCandidates.Clear();
        return n;
    }

    /// <summary>Whether any collider touches the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = ~0, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        if (!(radius > 0f) || !BeginQuery(Vector3.UnitY, 0f, layerMask, triggers, null, out _)) return false;
        GatherSphere(center, radius);
        var any = overlapCandidates.Count > 0;
        overlapCandidates.Clear();
        return any;
    }

    /// <summary>Leaves in <see cref="overlapCandidates"/> the accepted colliders that really touch the sphere.</summary>
    private void GatherSphere(Vector3 center, float radius)
    {
        var c = center.ToJ();
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        overlapCandidates.Clear();
        var sink = overlapCandidates;
        Jitter.DynamicTree.Query(ref sink, in box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var identity = JQuaternion.Identity;
        var kept = 0;
        for (var i = 0; i < overlapCandidates.Count; i++)
        {
            var proxy = overlapCandidates.Items[i];
            if (!AcceptProxy(proxy) || proxy is not RigidBodyShape shape) continue;
            var body = shape.RigidBody;
            var pos = body.Position;
            var ori = body.Orientation;
            if (!NarrowPhase.Overlap(in sphere, in shape, in identity, in ori, in c, in pos)) continue;
            overlapCandidates.Items[kept++] = proxy;
        }
        for (var i = kept; i < overlapCandidates.Count; i++) overlapCandidates.Items[i] = null!;
        overlapCandidates.Count = kept;
    }

    // ---- shared plumbing -------------------------------------------------------------------

    private bool BeginQuery(Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers, Transform? exclude, out Vector3 dir)
    {
        dir = default;
        if (jitter is null || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        var len = direction.Length();
        if (!(len > 1e-9f) || !float.IsFinite(len)) return false;
        dir = direction / len;
        EnsureSynced();
        queryMask = layerMask;
        queryTriggers = triggers;
        queryExclude = exclude;
        return true;
    }

    private bool AcceptProxy(IDynamicTreeProxy proxy) => proxy is IColliderShape s && Accept(s.Owner);

    private bool Accept(Collider c)
    {
        if (c.shape is null) return false;
        if (c.IsTrigger && queryTriggers == QueryTriggerInteraction.Ignore) return false;
        if ((queryMask & (1 << (c.GameObject.Layer & 31))) == 0) return false;
        return queryExclude is null || !c.Transform.IsChildOf(queryExclude);
    }

    private bool SweepSphere(Vector3 origin, float radius, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var o = origin.ToJ();
        var d = dir.ToJ();
        IDynamicTreeProxy? proxy;
        JVector pointB, normal;
        float lambda;
        var found = float.IsPositiveInfinity(maxDistance)
            ? Jitter.DynamicTree.SweepCastSphere(radius, in o, in d, sweepPre, sweepPostNoOverlap, out proxy, out _, out pointB, out normal, out lambda)
            : Jitter.DynamicTree.SweepCastSphere(radius, in o, in d, maxDistance, sweepPre, sweepPostNoOverlap, out proxy, out _, out pointB, out normal, out lambda);
        return found && MakeSweepHit(proxy, pointB, normal, lambda, out hit);
    }

    private bool SweepCapsule(Vector3 point1, Vector3 point2, float radius, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var axis = point2 - point1;
        var length = axis.Length();
        var center = (point1 + point2) * 0.5f;
        if (length < 1e-6f) return SweepSphere(center, radius, dir, maxDistance, out hit);
        var orientation = JQuaternion.CreateFromToRotation(JVector.UnitY, (axis / length).ToJ());
        var o = center.ToJ();
        var d = dir.ToJ();
        IDynamicTreeProxy? proxy;
        JVector pointB, normal;
        float lambda;
        var half = length * 0.5f;
        var found = float.IsPositiveInfinity(maxDistance)
            ? Jitter.DynamicTree.SweepCastCapsule(radius, half, in orientation, in o, in d, sweepPre, sweepPostNoOverlap, out proxy, out _, out pointB, out normal, out lambda)
            : Jitter.DynamicTree.SweepCastCapsule(radius, half, in orientation, in o, in d, maxDistance, sweepPre, sweepPostNoOverlap, out proxy, out _, out pointB, out normal, out lambda);
        return found && MakeSweepHit(proxy, pointB, normal, lambda, out hit);
    }

    private static bool MakeSweepHit(IDynamicTreeProxy? proxy, JVector pointB, JVector normal, float lambda, out RaycastHit hit)
    {
        hit = default;
        if (proxy is not IColliderShape s) return false;
        // Jitter's sweep normal points from the moving shape into the obstacle; a hit normal faces out of the surface.
        hit = new RaycastHit { Point = pointB.ToV(), Normal = -normal.ToV(), Distance = lambda, Collider = s.Owner };
        return true;
    }

    /// <summary>Upright capsule sweep for the character mover: ignores the mover's own hierarchy and triggers.</summary>
    internal bool SweepCharacter(Vector3 center, float radius, float halfLength, Vector3 dir, float distance, int layerMask, Transform self, out RaycastHit hit)
    {
        hit = default;
        if (jitter is null || !(distance > 0f)) return false;
        EnsureSynced();
        queryMask = layerMask;
        queryTriggers = QueryTriggerInteraction.Ignore;
        queryExclude = self;
        var found = SweepCapsule(center - new Vector3(0f, halfLength, 0f), center + new Vector3(0f, halfLength, 0f), radius, dir, distance, out hit);
        queryExclude = null;
        return found;
    }

    /// <summary>
    /// Pushes an upright capsule out of whatever it overlaps (things moved into the character, or float error);
    /// returns the correction.
    /// </summary>
    internal Vector3 Depenetrate(Vector3 center, float radius, float halfLength, int layerMask, Transform self, float margin)
    {
        if (jitter is null) return Vector3.Zero;
        EnsureSynced();
        queryMask = layerMask;
        queryTriggers = QueryTriggerInteraction.Ignore;
        queryExclude = self;
        var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        var identity = JQuaternion.Identity;
        var total = Vector3.Zero;
        for (var pass = 0; pass < 4; pass++)
        {
            var c = (center + total).ToJ();
            var ext = new JVector(radius, radius + halfLength, radius);
            var box = new JBoundingBox(c - ext, c + ext);
            overlapCandidates.Clear();
            var sink = overlapCandidates;
            Jitter.DynamicTree.Query(ref sink, in box);
            var pushed = false;
            for (var i = 0; i < overlapCandidates.Count; i++)
            {
                var proxy = overlapCandidates.Items[i];
                if (!AcceptProxy(proxy) || proxy is not RigidBodyShape shape) continue;
                var body = shape.RigidBody;
                var pos = body.Position;
                var ori = body.Orientation;
                if (!NarrowPhase.MprEpa(in capsule, in shape, in identity, in ori, in c, in pos, out _, out _, out var n, out var depth)) continue;
                if (!(depth > 0f)) continue;
                // The normal points from the capsule into the other shape: back out along its opposite.
                total -= n.ToV() * (depth + margin);
                c = (center + total).ToJ();
                pushed = true;
            }
            if (!pushed) break;
        }
        overlapCandidates.Clear();
        queryExclude = null;
        return total;
    }
}
