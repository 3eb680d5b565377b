using System.Numerics;
using Karvesh.Engine.Core;

namespace Karvesh.Game.Combat.AI;

/// <summary>
/// A box volume the AI searches for a lost threat. It hands out a grid of points on the box's bottom face,
/// spaced no farther apart than about the search threshold.
/// </summary>
public sealed class SearchZone : Behaviour
{
    private const float MaxPointsAcross = 100_000f;


    /// <summary>Size of the box in the object's local space (the box collider's size).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Centre of the box in the object's local space (the box collider's centre).</summary>
    public Vector3 Center { get; set; }

    /// <summary>Box width along the object's x, scaled by its local scale.</summary>
    public float Width => Size.X * Transform.LocalScale.X;

    /// <summary>Box depth along the object's z, scaled by its local scale.</summary>
    public float Depth => Size.Z * Transform.LocalScale.Z;

    /// <summary>Lowest world height of the box.</summary>
    public float Bottom
    {
        get
        {
            var toWorld = Transform.LocalToWorld;
            var half = Size * 0.5f;
            var bottom = float.PositiveInfinity;
            for (var corner = 0; corner < 8; corner++)
            {
                var local = Center + new Vector3(
                    (corner & 1) == 0 ? -half.X : half.X,
                    (corner & 2) == 0 ? -half.Y : half.Y,
                    (corner & 4) == 0 ? -half.Z : half.Z);
                bottom = MathF.Min(bottom, Vector3.Transform(local, toWorld).Y);
            }
            return bottom;
        }
    }

    /// <summary>
    /// The search zone on the object, or none. Answers, misses included, are remembered for the life of the
    /// object's world, so the kit may ask every frame without walking components.
    /// </summary>
    public static SearchZone? Get(GameObject gameObject)
    {
        var map = gameObject.World.Services.GetOrAdd(static _ => new Lookups())._map;
        if (map.TryGetValue(gameObject, out var zone)) return zone;
        zone = gameObject.GetComponent<SearchZone>();
        map[gameObject] = zone;
        return zone;
    }

    /// <summary>
    /// The search grid in world space, produced lazily; each enumeration starts afresh. The grid spans the box
    /// edge to edge on its bottom face, centred on the object's origin; the zone is read
    /// when enumeration begins.
    /// </summary>
    public IEnumerable<Vector3> Points(float threshold)
    {
        if (!(threshold > 0) || float.IsInfinity(threshold))
        {
            Log.Warning($"[SearchZone] '{Name}': search threshold {threshold} is not a positive distance; searching its centre only");
            threshold = float.PositiveInfinity;
        }

        var xCount = CountAcross(Width, threshold);
        var zCount = CountAcross(Depth, threshold);
        var size = Size;
        var xStep = xCount > 1 ? size.X / (xCount - 1) : 0f;
        var zStep = zCount > 1 ? size.Z / (zCount - 1) : 0f;
        for (var i = 0; i < xCount; i++)
        {
            for (var j = 0; j < zCount; j++)
            {
                // A zone too narrow for two points along an axis is searched along its middle line there.
                var x = xCount > 1 ? -size.X / 2 + xStep * i : 0f;
                var z = zCount > 1 ? -size.Z / 2 + zStep * j : 0f;
                yield return Transform.TransformPoint(new Vector3(x, -size.Y / 2, z));
            }
        }
    }

    /// <summary>
    /// The same grid written into <paramref name="points"/> (as many as fit, in the same order) without allocating;
    /// returns how many were written.
    /// </summary>
    public int Points(float threshold, Span<Vector3> points)
    {
        var n = 0;
        if (!(threshold > 0) || float.IsInfinity(threshold))
        {
            Log.Warning($"[SearchZone] '{Name}': search threshold {threshold} is not a positive distance; searching its centre only");
            threshold = float.PositiveInfinity;
        }
        var xCount = CountAcross(Width, threshold);
        var zCount = CountAcross(Depth, threshold);
        var size = Size;
        var xStep = xCount > 1 ? size.X / (xCount - 1) : 0f;
        var zStep = zCount > 1 ? size.Z / (zCount - 1) : 0f;
        for (var i = 0; i < xCount && n < points.Length; i++)
        {
            for (var j = 0; j < zCount && n < points.Length; j++)
            {
                var x = xCount > 1 ? -size.X / 2 + xStep * i : 0f;
                var z = zCount > 1 ? -size.Z / 2 + zStep * j : 0f;
                points[n++] = Transform.TransformPoint(new Vector3(x, -size.Y / 2, z));
            }
        }
        return n;
    }

    private static int CountAcross(float extent, float threshold)
    {
        var r = extent / threshold;
        if (!(r > 0.5f)) return 1;
        // Bounded so an absurd zone or threshold cannot overflow the count.
        return (int)MathF.Min(r + 0.5f, MaxPointsAcross) + 1;
    }

    /// <summary>One world's remembered answers of <see cref="Get"/>.</summary>
    private sealed class Lookups
    {
        public readonly Dictionary<GameObject, SearchZone?> _map = new();
    }
}
