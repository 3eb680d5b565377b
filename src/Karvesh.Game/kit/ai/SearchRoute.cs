using System.Numerics;
using Karvesh.Engine.Physics;
using Karvesh.Game.Combat.AI;

namespace Karvesh.Game.Kit;

/// <summary>
/// One soldier's share of a search zone: the zone's grid walked row by row across its short side, advancing along
/// its long side, cut into as many consecutive stretches as soldiers search it, so each takes its own part of the
/// zone and together they cover all of it. A grid too fine for a soldier's buffer is coarsened until it fits,
/// rather than cut short; points inside (or hugging) a solid are left out, since no one can stand there.
/// </summary>
public static class SearchRoute
{
    /// <summary>Clearance around a search point's standing height that must be free of solids.</summary>
    public const float Clearance = 0.45f;

    private const int MaxAcross = 4096;

    private static readonly int Solids = 1 | (1 << KitLayers.Cover) | (1 << KitLayers.Obstacle);

    /// <summary>
    /// Writes share <paramref name="slot"/> of <paramref name="slots"/> into <paramref name="points"/>, in walking
    /// order, starting from the end nearest <paramref name="from"/>; returns how many were written.
    /// </summary>
    public static int Plan(SearchZone zone, float threshold, int slot, int slots, PhysicsWorld? physics, Vector3 from, Span<Vector3> points)
    {
        if (points.Length == 0) return 0;
        slots = Math.Max(1, slots);
        slot = Math.Clamp(slot, 0, slots - 1);
        if (!(threshold > 0f) || float.IsInfinity(threshold)) threshold = MathF.Max(zone.Width, zone.Depth) + 1f;
        var size = zone.Size;
        var scale = zone.Transform.LocalScale;
        var width = MathF.Abs(size.X * scale.X);
        var depth = MathF.Abs(size.Z * scale.Z);
        var nx = Across(width, threshold);
        var nz = Across(depth, threshold);
        // Coarsen until every share fits its buffer.
        while ((long)nx * nz > (long)points.Length * slots && (nx > 1 || nz > 1))
        {
            if (nx >= nz && nx > 1) nx = Math.Max(1, (int)(nx * 0.85f));
            else nz = Math.Max(1, (int)(nz * 0.85f));
        }
        var alongX = width >= depth;
        var rows = alongX ? nx : nz;
        var columns = alongX ? nz : nx;
        var total = rows * columns;
        var start = (int)((long)total * slot / slots);
        var end = (int)((long)total * (slot + 1) / slots);
        var n = 0;
        for (var k = start; k < end && n < points.Length; k++)
        {
            var row = k / columns;
            var c = k % columns;
            // Serpentine: every other row is walked back, so the next point is always a neighbour.
            if ((row & 1) == 1) c = columns - 1 - c;
            var i = alongX ? row : c;
            var j = alongX ? c : row;
            var x = nx > 1 ? -size.X / 2 + size.X * i / (nx - 1) : 0f;
            var z = nz > 1 ? -size.Z / 2 + size.Z * j / (nz - 1) : 0f;
            var p = zone.Transform.TransformPoint(new Vector3(x, -size.Y / 2, z));
            if (physics is not null && physics.CheckSphere(p + new Vector3(0f, 0.5f + Clearance, 0f), Clearance, Solids)) continue;
            points[n++] = p;
        }
        if (n > 1 && Vector3.DistanceSquared(points[n - 1], from) < Vector3.DistanceSquared(points[0], from)) points[..n].Reverse();
        return n;
    }

    private static int Across(float extent, float threshold)
    {
        var r = extent / threshold;
        if (!(r > 0.5f)) return 1;
        return (int)MathF.Min(r + 0.5f, MaxAcross) + 1;
    }
}
