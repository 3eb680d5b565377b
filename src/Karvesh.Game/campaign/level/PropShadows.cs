using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Rendering;

namespace Karvesh.Game.Campaign.Level;

/// <summary>
/// Shadows laid on the ground under props, built once with the level: a darkening hugging each prop's foot (the
/// ambient light a wall or a house keeps from the ground beside it) and, when the sun casts no shadows of its own
/// (software GL), the prop's shadow cast away from the sun of its sector, long at dawn and dusk, short at noon.
/// Each is a soft-edged decal under the prop's root, so it comes and goes with the prop.
/// </summary>
public static class PropShadows
{
    /// <summary>Height of the decals over the ground: above the sand's ripples, below anything standing on it.</summary>
    public const float Lift = 0.07f;

    /// <summary>A shadow is never cast longer than this many times the height of what casts it.</summary>
    public const float MaxLength = 2.5f;

    /// <summary>Nor longer than this in metres: a mast's shadow would otherwise cross the whole sector.</summary>
    public const float MaxReach = 14f;

    private const float FootAlpha = 0.34f;
    private const float FootSpread = 0.9f;
    private const float SunAlpha = 0.40f;

    private static readonly Material Shade = new() { Color = Color.White, Transparent = true };

    /// <summary>What of a prop throws a shadow: an outline on the ground (in the prop's frame) and the height of its top.</summary>
    public readonly record struct Caster(Vector2[] Foot, Vector2[] Top, float Height);

    /// <summary>The outline of an archetype of the given size; none for what lies flat or moves (mines, gates).</summary>
    public static Caster? Of(string archetype, Vector3 size) => archetype switch
    {
        "wall" or "adobe-house" or "sandbag" or "wall-cover" or "crate" => Box(size, size.Y),
        // Open underneath, but the roof's shade falls on the ground all the same.
        "shed" => Box(size, size.Y),
        "barrel" => Round(size.X * 0.5f, size.Z * 0.5f, size.Y),
        "rock" => Round(size.X * 0.45f, size.Z * 0.45f, size.Y * 0.9f),
        // The crown throws the shadow; the trunk joins it to the foot.
        "palm" => new Caster(Ellipse(size.X * 0.5f, size.Z * 0.5f, 6), Ellipse(2.2f, 2.2f, 10), size.Y),
        // Markings and roads lie flat; mines and the barriers that fall or lift would leave their shadow behind.
        "mine" or "gate" or "boom-barrier" or "cover" => null,
        // Anything else that stands up is taken as the box its size gives.
        _ => size.Y >= MinHeight ? Box(size, size.Y) : null,
    };

    /// <summary>Props lower than this lie flat: no shadow of their own.</summary>
    public const float MinHeight = 0.3f;

    /// <summary>
    /// Shadows are baked into one mesh per square of ground this wide, so a sector's shadows cost a couple of draws.
    /// They are black and blended, so the order they are drawn in changes nothing and a square can be wide.
    /// </summary>
    public const float BatchCell = 96f;

    /// <summary>
    /// The looks of props that never move are baked into one mesh per surface and square of ground this wide. Larger
    /// squares would save a few more draws but lose the near-to-far order of drawing, which spares the software
    /// rasteriser the pixels that nearer props hide.
    /// </summary>
    public const float PropCell = 48f;

    /// <summary>
    /// The outlines on the ground (world x, z) of a prop standing on <paramref name="ground"/> turned by
    /// <paramref name="turn"/>: its foot's darkening and, unless <paramref name="sunShadows"/> leaves it to the shadow
    /// map, its cast shadow.
    /// </summary>
    public static List<Outline> Outlines(Vector3 ground, Quaternion turn, Caster caster, Vector3 sunDirection, bool sunShadows)
    {
        Vector2 OnGround(Vector2 p)
        {
            var w = Vector3.Transform(new Vector3(p.X, 0f, p.Y), turn);
            return new Vector2(ground.X + w.X, ground.Z + w.Z);
        }
        var foot = new Vector2[caster.Foot.Length];
        for (var i = 0; i < foot.Length; i++) foot[i] = OnGround(caster.Foot[i]);
        var outlines = new List<Outline> { new(Hull(foot), FootAlpha, FootSpread, ground.Y) };
        if (!sunShadows && Reach(sunDirection, caster.Height) is { } reach)
        {
            var cast = new List<Vector2>(foot);
            foreach (var p in caster.Top) cast.Add(OnGround(p) + reach);
            outlines.Add(new Outline(Hull(cast), SunAlpha, 0.35f + 0.12f * MathF.Min(caster.Height, 6f), ground.Y));
        }
        return outlines;
    }

    /// <summary>A shadow of its own under <paramref name="root"/>, for a prop that may be switched off or moved with its set.</summary>
    public static MeshRenderer Dress(World world, GameObject root, List<Outline> outlines)
    {
        var go = world.CreateObject("Ground shadow", root.Transform);
        go.Layer = root.Layer;
        return Renderer(go, Decal(outlines, root.Transform));
    }

    /// <summary>One object drawing many props' shadows at once.</summary>
    public static MeshRenderer Batch(World world, string name, List<Outline> outlines) =>
        Renderer(world.CreateObject(name), Decal(outlines, null));

    private static MeshRenderer Renderer(GameObject go, Mesh mesh)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = Shade;
        r.CastShadows = false;
        r.ReceiveShadows = false;
        return r;
    }

    /// <summary>A convex outline on the ground filled at <see cref="Alpha"/> and faded out over <see cref="Spread"/> metres beyond it.</summary>
    public readonly record struct Outline(Vector2[] Points, float Alpha, float Spread, float Ground);

    /// <summary>How far along the ground the top of a caster of this height is thrown; none when the sun is overhead or below.</summary>
    public static Vector2? Reach(Vector3 sunDirection, float height)
    {
        var d = Vector3.Normalize(sunDirection);
        var flat = new Vector2(d.X, d.Z);
        var across = flat.Length();
        if (d.Y >= -1e-3f || across < 1e-3f) return null;
        var length = MathF.Min(MathF.Min(height * across / -d.Y, height * MaxLength), MaxReach);
        return flat / across * length;
    }

    private static Caster Box(Vector3 size, float height)
    {
        var x = size.X * 0.5f;
        var z = size.Z * 0.5f;
        Vector2[] outline = [new(-x, -z), new(x, -z), new(x, z), new(-x, z)];
        return new Caster(outline, outline, height);
    }

    private static Caster Round(float rx, float rz, float height)
    {
        var outline = Ellipse(rx, rz, 12);
        return new Caster(outline, outline, height);
    }

    private static Vector2[] Ellipse(float rx, float rz, int points)
    {
        var outline = new Vector2[points];
        for (var i = 0; i < points; i++)
        {
            var a = MathF.Tau * i / points;
            outline[i] = new Vector2(MathF.Sin(a) * rx, MathF.Cos(a) * rz);
        }
        return outline;
    }

    /// <summary>The convex hull, counter-clockwise (monotone chain).</summary>
    public static Vector2[] Hull(IReadOnlyList<Vector2> points)
    {
        var sorted = points.OrderBy(p => p.X).ThenBy(p => p.Y).ToArray();
        if (sorted.Length < 3) return sorted;
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        var hull = new Vector2[sorted.Length * 2];
        var k = 0;
        foreach (var p in sorted)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], p) <= 0f) k--;
            hull[k++] = p;
        }
        var lower = k + 1;
        for (var i = sorted.Length - 2; i >= 0; i--)
        {
            var p = sorted[i];
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], p) <= 0f) k--;
            hull[k++] = p;
        }
        return hull[..(k - 1)];
    }

    // Each outline filled at its alpha and faded to nothing over its spread beyond the edge; where two overlap (the
    // foot inside the cast shadow) they darken together, as a corner does. Points are in the frame's space, or the
    // world's without one.
    private static Mesh Decal(List<Outline> outlines, Transform? frame)
    {
        var vertices = new List<Vector3>();
        var colors = new List<Color>();
        var indices = new List<int>();
        var shade = Color.Black;
        Vector3 At(Vector2 p, float y) => frame is null ? new Vector3(p.X, y, p.Y) : frame.InverseTransformPoint(new Vector3(p.X, y, p.Y));
        foreach (var (outline, alpha, spread, ground) in outlines)
        {
            var n = outline.Length;
            if (n < 3) continue;
            var height = ground + Lift;
            var start = vertices.Count;
            for (var i = 0; i < n; i++)
            {
                vertices.Add(At(outline[i], height));
                colors.Add(shade with { A = alpha });
            }
            for (var i = 0; i < n; i++)
            {
                var here = outline[i];
                var dir = Vector2.Normalize(Outward(here - outline[(i + n - 1) % n]) + Outward(outline[(i + 1) % n] - here));
                vertices.Add(At(here + dir * spread, height));
                colors.Add(shade with { A = 0f });
            }
            for (var i = 1; i < n - 1; i++) Up(vertices, indices, start, start + i, start + i + 1);
            for (var i = 0; i < n; i++)
            {
                var j = (i + 1) % n;
                Up(vertices, indices, start + i, start + n + i, start + n + j);
                Up(vertices, indices, start + i, start + n + j, start + j);
            }
        }
        var normals = new Vector3[vertices.Count];
        var uvs = new Vector2[vertices.Count];
        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = Vector3.UnitY;
            uvs[i] = new Vector2(0.5f, 0.5f);
        }
        return new Mesh([.. vertices], normals, uvs, [.. indices], [.. colors], "ground shadow");
    }

    // Counter-clockwise outlines have the outside on the right of each edge.
    private static Vector2 Outward(Vector2 edge) => Vector2.Normalize(new Vector2(edge.Y, -edge.X));

    // Wound so that (b − a) × (c − a) points up, whichever way the outline ran.
    private static void Up(List<Vector3> v, List<int> indices, int a, int b, int c)
    {
        var up = Vector3.Cross(v[b] - v[a], v[c] - v[a]).Y;
        if (up >= 0f) indices.AddRange([a, b, c]);
        else indices.AddRange([a, c, b]);
    }
}
