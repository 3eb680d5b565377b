using System.Numerics;
using Karvesh.Engine.Physics;

namespace Karvesh.Game.Kit;

// A way round what the straight line and the sidesteps do not get past (a pocket between wire and a barrel, the
// far side of a long fence after a fight): a search over a grid of standing spots round the bot and where it
// heads, each spot tested against the level once, asked only when the bot is stuck. The arrays are kept between
// searches, so a search allocates nothing once the first has run.
public sealed partial class AutoplayBot
{
    private const float DetourCell = 0.5f;
    private const int DetourMaxSide = 192;
    private const float DetourMargin = 14f;
    private const int DetourMaxExpanded = 24000;
    private const int DetourMaxPoints = 64;

    /// <summary>Clearance round a standing spot: the capsule's radius and a little more.</summary>
    private const float DetourClearance = 0.42f;

    private static readonly int[] StepX = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] StepZ = [0, 0, 1, -1, 1, -1, 1, -1];

    private byte[] cellState = [];
    private float[] cellHeight = [];
    private float[] cellCost = [];
    private int[] cellFrom = [];
    private int[] cellStamp = [];
    private int[] heap = [];
    private float[] heapPriority = [];
    private int heapCount;
    private int stamp;
    private readonly Collider[] overlap = new Collider[8];
    private readonly Vector3[] detour = new Vector3[DetourMaxPoints];
    private int detourCount;
    private int detourPoint;
    private Vector3 detourFor;

    private int gridW;
    private int gridH;
    private float gridX;
    private float gridZ;
    private float gridY;

    /// <summary>Searches made for a way round (tests read it).</summary>
    public int DetoursPlanned { get; private set; }

    private bool OnDetour(Vector3 heading) => detourCount > 0 && Vector3.DistanceSquared(heading, detourFor) < 1f;

    // The direction along the way round to `heading`, or none once it is walked (or leads elsewhere).
    private bool DetourDirection(Vector3 heading, Vector3 here, out Vector3 direction)
    {
        direction = default;
        if (!OnDetour(heading))
        {
            detourCount = 0;
            return false;
        }
        while (detourPoint < detourCount && Flat(detour[detourPoint] - here) < 0.45f) detourPoint++;
        if (detourPoint >= detourCount)
        {
            detourCount = 0;
            return false;
        }
        var to = detour[detourPoint] - here;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-6f) return false;
        direction = Vector3.Normalize(to);
        return true;
    }

    // A grid search from here towards `to`; the way (its corners) goes into `detour`. Where `to` cannot be reached
    // inside the grid, the way leads to the spot nearest it, if that is a good deal nearer than here.
    private bool PlanDetour(Vector3 from, Vector3 to)
    {
        DetoursPlanned++;
        detourCount = 0;
        var minX = MathF.Min(from.X, to.X) - DetourMargin;
        var maxX = MathF.Max(from.X, to.X) + DetourMargin;
        var minZ = MathF.Min(from.Z, to.Z) - DetourMargin;
        var maxZ = MathF.Max(from.Z, to.Z) + DetourMargin;
        // A far heading: the grid keeps to the bot's end of the way.
        var half = DetourMaxSide * DetourCell * 0.5f;
        minX = MathF.Max(minX, from.X - half);
        maxX = MathF.Min(maxX, from.X + half);
        minZ = MathF.Max(minZ, from.Z - half);
        maxZ = MathF.Min(maxZ, from.Z + half);
        gridW = Math.Max(2, (int)MathF.Ceiling((maxX - minX) / DetourCell));
        gridH = Math.Max(2, (int)MathF.Ceiling((maxZ - minZ) / DetourCell));
        gridX = minX;
        gridZ = minZ;
        gridY = from.Y;
        var cells = gridW * gridH;
        if (cellState.Length < cells)
        {
            var size = DetourMaxSide * DetourMaxSide;
            cellState = new byte[size];
            cellHeight = new float[size];
            cellCost = new float[size];
            cellFrom = new int[size];
            cellStamp = new int[size];
            heap = new int[size * 2];
            heapPriority = new float[size * 2];
        }
        Array.Clear(cellState, 0, cells);
        stamp++;

        var start = Cell(from);
        var goalCell = Cell(new Vector3(Math.Clamp(to.X, minX, maxX - 0.01f), 0f, Math.Clamp(to.Z, minZ, maxZ - 0.01f)));
        // The bot stands where it stands, and the spot it heads for counts as open even when a prop's edge is near.
        cellState[start] = 1;
        cellHeight[start] = from.Y;
        if (Free(goalCell) == false) cellState[goalCell] = 1;
        var gx = goalCell % gridW;
        var gz = goalCell / gridW;
        heapCount = 0;
        // The bot's own cell may be too near a wall to count as open (it stands pressed against it): the search
        // starts from every open spot within a metre.
        var sx = start % gridW;
        var sz = start / gridW;
        for (var dz = -2; dz <= 2; dz++)
        for (var dx = -2; dx <= 2; dx++)
        {
            var x = sx + dx;
            var z = sz + dz;
            if (x < 0 || z < 0 || x >= gridW || z >= gridH) continue;
            var n = z * gridW + x;
            if ((dx != 0 || dz != 0) && (!Free(n) || !Sweepable(from, Centre(n)))) continue;
            Visit(n, MathF.Sqrt(dx * dx + dz * dz), -1, gx, gz);
        }
        var best = start;
        var bestLeft = Heuristic(start, gx, gz);
        var expanded = 0;
        var reached = false;
        while (heapCount > 0 && expanded < DetourMaxExpanded)
        {
            var c = Pop(out var priority);
            if (priority > cellCost[c] + Heuristic(c, gx, gz) + 1e-3f) continue;
            expanded++;
            if (c == goalCell)
            {
                reached = true;
                best = c;
                break;
            }
            var left = Heuristic(c, gx, gz);
            if (left < bestLeft)
            {
                bestLeft = left;
                best = c;
            }
            var cx = c % gridW;
            var cz = c / gridW;
            for (var k = 0; k < 8; k++)
            {
                var nx = cx + StepX[k];
                var nz = cz + StepZ[k];
                if (nx < 0 || nz < 0 || nx >= gridW || nz >= gridH) continue;
                var n = nz * gridW + nx;
                if (!Free(n)) continue;
                // No cutting a corner between two blocked spots.
                if (k >= 4 && (!Free(cz * gridW + nx) || !Free(nz * gridW + cx))) continue;
                var cost = cellCost[c] + (k >= 4 ? 1.4142f : 1f);
                if (cellStamp[n] == stamp && cellCost[n] <= cost) continue;
                Visit(n, cost, c, gx, gz);
            }
        }
        if (!reached && Heuristic(start, gx, gz) - bestLeft < 4f) return false;
        return Corners(best, to, reached);
    }

    // The corners of the cell path ending at `last` (and `to` itself when reached), first to last.
    private bool Corners(int last, Vector3 to, bool reached)
    {
        var n = 0;
        var c = last;
        var prevDx = int.MinValue;
        var prevDz = int.MinValue;
        // Walk back from the end, keeping the cells where the path turns (in reverse order).
        while (cellFrom[c] >= 0 && n < DetourMaxPoints - 1)
        {
            var p = cellFrom[c];
            var dx = c % gridW - p % gridW;
            var dz = c / gridW - p / gridW;
            if (dx != prevDx || dz != prevDz) detour[n++] = Centre(c);
            prevDx = dx;
            prevDz = dz;
            c = p;
        }
        // The spot the search started from, unless it is where the bot stands.
        if (n < DetourMaxPoints && Flat(Centre(c) - Transform.Position) > 0.3f) detour[n++] = Centre(c);
        if (n == 0) return false;
        Array.Reverse(detour, 0, n);
        if (reached) detour[n - 1] = new Vector3(to.X, detour[n - 1].Y, to.Z);
        detourCount = n;
        detourPoint = 0;
        detourFor = to;
        return true;
    }

    private void Visit(int cell, float cost, int from, int gx, int gz)
    {
        cellStamp[cell] = stamp;
        cellCost[cell] = cost;
        cellFrom[cell] = from;
        // A cell may sit in the heap more than once; a stale entry is skipped when it comes up.
        if (heapCount >= heap.Length) return;
        var priority = cost + Heuristic(cell, gx, gz);
        var i = heapCount++;
        while (i > 0)
        {
            var parent = (i - 1) / 2;
            if (heapPriority[parent] <= priority) break;
            heap[i] = heap[parent];
            heapPriority[i] = heapPriority[parent];
            i = parent;
        }
        heap[i] = cell;
        heapPriority[i] = priority;
    }

    private int Pop(out float priority)
    {
        var top = heap[0];
        priority = heapPriority[0];
        var cell = heap[--heapCount];
        var p = heapPriority[heapCount];
        var i = 0;
        while (true)
        {
            var l = i * 2 + 1;
            if (l >= heapCount) break;
            var r = l + 1;
            var m = r < heapCount && heapPriority[r] < heapPriority[l] ? r : l;
            if (p <= heapPriority[m]) break;
            heap[i] = heap[m];
            heapPriority[i] = heapPriority[m];
            i = m;
        }
        if (heapCount > 0)
        {
            heap[i] = cell;
            heapPriority[i] = p;
        }
        return top;
    }

    private float Heuristic(int cell, int gx, int gz)
    {
        var dx = Math.Abs(cell % gridW - gx);
        var dz = Math.Abs(cell / gridW - gz);
        return Math.Max(dx, dz) + 0.4142f * Math.Min(dx, dz);
    }

    private int Cell(Vector3 p)
    {
        var x = Math.Clamp((int)((p.X - gridX) / DetourCell), 0, gridW - 1);
        var z = Math.Clamp((int)((p.Z - gridZ) / DetourCell), 0, gridH - 1);
        return z * gridW + x;
    }

    private Vector3 Centre(int cell) =>
        new(gridX + (cell % gridW + 0.5f) * DetourCell, cellHeight[cell], gridZ + (cell / gridW + 0.5f) * DetourCell);

    // Whether the capsule gets from `a` to `b` in a straight line (a little narrower, as it slides along edges).
    private bool Sweepable(Vector3 a, Vector3 b)
    {
        var d = b - a;
        d.Y = 0f;
        var length = d.Length();
        if (length < 1e-3f) return true;
        var origin = new Vector3(a.X, a.Y + 0.78f, a.Z);
        return !World.Physics.SphereCast(origin, 0.3f, d / length, out _, length, KitLayers.Level);
    }

    // Whether a character can stand at the cell: ground under it and nothing of the level in the capsule's room.
    private bool Free(int cell)
    {
        var state = cellState[cell];
        if (state != 0) return state == 1;
        var c = Centre(cell);
        var free = false;
        var top = new Vector3(c.X, gridY + 3f, c.Z);
        if (World.Physics.Raycast(top, -Vector3.UnitY, out var ground, 6f, 1 << KitLayers.Ground) && MathF.Abs(ground.Point.Y - gridY) < 2.5f)
        {
            var h = ground.Point.Y;
            cellHeight[cell] = h;
            free = World.Physics.OverlapSphere(new Vector3(c.X, h + 0.78f, c.Z), DetourClearance, overlap, KitLayers.Level) == 0
                && World.Physics.OverlapSphere(new Vector3(c.X, h + 1.4f, c.Z), DetourClearance, overlap, KitLayers.Level) == 0;
        }
        cellState[cell] = free ? (byte)1 : (byte)2;
        return free;
    }
}
