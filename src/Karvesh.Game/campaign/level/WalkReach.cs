using System.Numerics;
using Karvesh.Engine;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Campaign.Level;

/// <summary>
/// Whether a character can walk from one point to another over the solids of a built level: a search over a grid
/// of half-metre cells, standing on whatever is under each (the ground, a step, a roof). A move climbs no ledge
/// taller than a character's step (sampled every ten centimetres, so a flight of stairs is climbed step by step),
/// may drop any height, and needs room for the body where it ends. The search keeps to a box around both points.
/// </summary>
public static class WalkReach
{
    /// <summary>The tallest ledge a character walks up (the kit's characters step 0.35 m; a little is kept back).</summary>
    public const float StepHeight = 0.33f;

    /// <summary>How near (flat) a character must come to a point, and how far above or below it may stand, to reach it.</summary>
    public const float Reach = 1f;

    private const float Cell = 0.5f;
    private const int Samples = 5;
    private const float Margin = 14f;
    private const int MaxNodes = 40000;
    // The body above the knees: lower down, a character on stairs rests on the steps' edges, and what is low
    // enough to bump the shins is a ledge (see Move).
    private const float BodyRadius = 0.25f;
    private static readonly float[] BodyHeights = [1.0f, 1.45f];
    private static readonly int Floors = KitLayers.Level;
    private static readonly int Solids = KitLayers.Level & ~(1 << KitLayers.Ground);
    private static readonly (int X, int Z)[] Steps = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    /// <summary>Whether <paramref name="to"/> can be reached on foot from <paramref name="start"/> (a point on the ground).</summary>
    public static bool CanWalk(World world, Vector3 start, Vector3 to)
    {
        var physics = world.Physics;
        if (Ground(world, start.X, start.Z, start.Y + StepHeight) is not { } startHeight) return false;
        var minX = MathF.Min(start.X, to.X) - Margin;
        var maxX = MathF.Max(start.X, to.X) + Margin;
        var minZ = MathF.Min(start.Z, to.Z) - Margin;
        var maxZ = MathF.Max(start.Z, to.Z) + Margin;
        // Cells are counted from the start, so the start stands on a cell's middle.
        var nodes = new List<(int X, int Z, float H)> { (0, 0, startHeight) };
        var seen = new HashSet<(int, int, int)> { (0, 0, Level(startHeight)) };
        var open = new PriorityQueue<int, float>();
        open.Enqueue(0, Distance(start with { Y = startHeight }, to));
        while (open.TryDequeue(out var n, out _))
        {
            var (cx, cz, h) = nodes[n];
            var at = new Vector3(start.X + cx * Cell, h, start.Z + cz * Cell);
            if (Flat(at, to) <= Reach && MathF.Abs(h - to.Y) <= Reach) return true;
            if (nodes.Count > MaxNodes) return false;
            foreach (var (sx, sz) in Steps)
            {
                var next = new Vector3(start.X + (cx + sx) * Cell, 0f, start.Z + (cz + sz) * Cell);
                if (next.X < minX || next.X > maxX || next.Z < minZ || next.Z > maxZ) continue;
                if (Move(world, at, next) is not { } nh) continue;
                if (!seen.Add((cx + sx, cz + sz, Level(nh)))) continue;
                if (!Room(physics, next with { Y = nh })) continue;
                nodes.Add((cx + sx, cz + sz, nh));
                // Walked cells so far plus the way left: the search heads for the point first.
                open.Enqueue(nodes.Count - 1, Cell * (MathF.Abs(cx + sx) + MathF.Abs(cz + sz)) * 0.5f + Distance(next with { Y = nh }, to));
            }
        }
        return false;
    }

    // The ground height where a move from `at` towards `to` ends, or none when a ledge or a solid stops it.
    private static float? Move(World world, Vector3 at, Vector3 to)
    {
        var h = at.Y;
        for (var i = 1; i <= Samples; i++)
        {
            var t = (float)i / Samples;
            var x = at.X + (to.X - at.X) * t;
            var z = at.Z + (to.Z - at.Z) * t;
            if (Ground(world, x, z, h + StepHeight) is not { } g) return null;
            h = g;
        }
        return h;
    }

    // The top of what is under (x, z) at or below `ceiling`; none over a void or when `ceiling` is inside a solid.
    // The feet are a small disc, not a point: they stand across the seam of two blocks and on a step's edge.
    private static float? Ground(World world, float x, float z, float ceiling)
    {
        var origin = new Vector3(x, ceiling + 0.02f, z);
        if (world.Physics.CheckSphere(origin, 0.01f, Floors)) return null;
        float? top = null;
        foreach (var (dx, dz) in Feet)
        {
            var from = origin + new Vector3(dx, 0f, dz);
            if (world.Physics.Raycast(from, -Vector3.UnitY, out var hit, 200f, Floors) && hit.Distance > 1e-4f && (top is not { } t || hit.Point.Y > t))
                top = hit.Point.Y;
        }
        return top;
    }

    private static readonly (float X, float Z)[] Feet = [(0f, 0f), (FootRadius, 0f), (-FootRadius, 0f), (0f, FootRadius), (0f, -FootRadius)];

    private const float FootRadius = 0.12f;

    private static bool Room(Engine.Physics.PhysicsWorld physics, Vector3 feet)
    {
        foreach (var h in BodyHeights)
            if (physics.CheckSphere(feet + new Vector3(0f, h, 0f), BodyRadius, Solids)) return false;
        return true;
    }

    private static int Level(float h) => (int)MathF.Round(h * 10f);

    private static float Distance(Vector3 a, Vector3 b) => Flat(a, b) + MathF.Abs(a.Y - b.Y);

    private static float Flat(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
