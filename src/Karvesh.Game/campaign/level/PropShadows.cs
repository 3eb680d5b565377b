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
        _ => null,
    };

    /// <summary>
    /// Dresses <paramref name="root"/> (standing on <paramref name="ground"/>) with its ground shadow. The sun's shadow
    /// is left to the shadow map when <paramref name="sunShadows"/> is on.
    /// </summary>
    public static MeshRenderer? Dress(World world, GameObject root, Vector3 ground, Caster caster, Vector3 sunDirection, bool sunShadows)
    {
        var turn = root.Transform.Rotation;
        Vector2 OnGround(Vector2 p)
        {
            var w = Vector3.Transform(new Vector3(p.X, 0f, p.Y), turn);
            return new Vector2(ground.X + w.X, ground.Z + w.Z);
        }
        var foot = new Vector2[caster.Foot.Length];
        for (var i = 0; i < foot.Length; i++) foot[i] = OnGround(caster.Foot[i]);
        var polygons = new List<(Vector2[] Outline, float Alpha, float Spread)> { (Hull(foot), FootAlpha, FootSpread) };
        if (!sunShadows && Reach(sunDirection, caster.Height) is { } reach)
        {
            var cast = new List<Vector2>(foot);
            foreach (var p in caster.Top) cast.Add(OnGround(p) + reach);
            polygons.Add((Hull(cast), SunAlpha, 0.35f + 0.12f * caster.Height));
        }
        var go = world.CreateObject("Ground shadow", root.Transform);
        go.Layer = root.Layer;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Decal(polygons, root.Transform, ground.Y + Lift);
        r.Material = Shade;
        r.CastShadows = false;
        r.ReceiveShadows = false;
        return r;
    }

    /// <summary>How far along the ground the top of a caster of this height is thrown; none when the sun is overhead or below.</summary>
    public static Vector2? Reach(Vector3 sunDirection, float height)
    {
        var d = Vector3.Normalize(sunDirection);
        var flat = new Vector2(d.X, d.Z);
        var across = flat.Length();
        if (d.Y >= -1e-3f || across < 1e-3f) return null;
        var length = MathF.Min(height * across / -d.Y, height * MaxLength);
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
    // foot inside the cast shadow) they darken together, as a corner does.
    private static Mesh Decal(List<(Vector2[] Outline, float Alpha, float Spread)> polygons, Transform frame, float height)
    {
        var vertices = new List<Vector3>();
        var colors = new List<Color>();
        var indices = new List<int>();
        var shade = Color.Black;
        foreach (var (outline, alpha, spread) in polygons)
        {
            var n = outline.Length;
            if (n < 3) continue;
            var start = vertices.Count;
            for (var i = 0; i < n; i++)
            {
                vertices.Add(frame.InverseTransformPoint(new Vector3(outline[i].X, height, outline[i].Y)));
                colors.Add(shade with { A = alpha });
            }
            for (var i = 0; i < n; i++)
            {
                var prev = outline[(i + n - 1) % n];
                var next = outline[(i + 1) % n];
                var here = outline[i];
                var out1 = Outward(here - prev);
                var out2 = Outward(next - here);
                var dir = Vector2.Normalize(out1 + out2);
                var p = here + dir * spread;
                vertices.Add(frame.InverseTransformPoint(new Vector3(p.X, height, p.Y)));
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
