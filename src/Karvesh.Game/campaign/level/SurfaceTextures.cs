using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Rendering;

namespace Karvesh.Game.Campaign.Level;

/// <summary>
/// Detail textures painted by code once, at first use: near-white pictures that the material colour tints, so a
/// level's palette stays in its data and the texture only adds grain, ripples, cracks, planks, rust and weave.
/// All tile seamlessly; props get texture coordinates in metres so the detail has the same scale everywhere.
/// </summary>
public static class SurfaceTextures
{
    public const int Size = 128;

    private static readonly Dictionary<Surface, Texture2D> Made = new();

    /// <summary>Metres one repeat of the texture covers on a prop.</summary>
    public static float TileMetres(Surface s) => s switch
    {
        Surface.Plaster => 4f,
        Surface.Stone => 2f,
        Surface.Wood => 1.2f,
        Surface.Metal => 1.5f,
        Surface.Fabric => 1f,
        _ => 4f,
    };

    /// <summary>The surface an archetype is built of, by the archetype's name.</summary>
    public static Surface Of(string archetype) => archetype switch
    {
        "wall" or "adobe-house" or "wall-cover" => Surface.Plaster,
        "sandbag" => Surface.Fabric,
        "crate" or "shed" => Surface.Wood,
        "barrel" or "gate" or "mine" => Surface.Metal,
        "rock" => Surface.Stone,
        _ => Surface.None,
    };

    public static Texture2D Get(Surface surface)
    {
        lock (Made)
        {
            if (Made.TryGetValue(surface, out var t)) return t;
            t = Paint(surface);
            Made[surface] = t;
            return t;
        }
    }

    /// <summary>
    /// Gives every renderer under <paramref name="root"/> with a material of its own the surface's texture, and
    /// texture coordinates projected in metres along each face's main axis. Shared materials are left alone.
    /// </summary>
    public static void Dress(GameObject root, Surface surface, Material? shared)
    {
        if (surface == Surface.None) return;
        var texture = Get(surface);
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        var scale = 1f / TileMetres(surface);
        foreach (var r in renderers)
        {
            if (r.Mesh is not { } mesh || r.Material is not { } m || ReferenceEquals(m, shared) || m.Transparent) continue;
            m.MainTexture = texture;
            ProjectUvs(mesh, r.Transform.LossyScale, scale);
        }
    }

    /// <summary>Texture coordinates in metres along each vertex's main axis, <paramref name="scale"/> repeats a metre.</summary>
    public static void ProjectUvs(Mesh mesh, Vector3 size, float scale)
    {
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Vertices[i] * size;
            var n = Vector3.Abs(mesh.Normals[i]);
            mesh.Uvs[i] = n.Y >= n.X && n.Y >= n.Z ? new Vector2(p.X, p.Z) * scale
                : n.X >= n.Z ? new Vector2(p.Z, -p.Y) * scale
                : new Vector2(p.X, -p.Y) * scale;
        }
        mesh.MarkChanged();
    }

    private static Texture2D Paint(Surface surface)
    {
        var t = new Texture2D(Size, Size, $"surface-{surface.ToString().ToLowerInvariant()}") { Repeat = true };
        var seed = (int)surface * 7919;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var u = x / (float)Size;
                var v = y / (float)Size;
                t.SetPixel(x, y, Pixel(surface, u, v, seed));
            }
        }
        return t;
    }

    private static Color Pixel(Surface s, float u, float v, int seed)
    {
        var grain = Fbm(u, v, 16, 3, seed);
        float k, r = 1f, g = 1f, b = 1f;
        switch (s)
        {
            case Surface.Sand:
            {
                // Wind ripples bent by noise, fine grain, and scuffs where feet have been.
                var bend = Fbm(u, v, 4, 2, seed + 1) * 2.5f;
                var ripple = MathF.Sin((v * 10f + bend) * MathF.Tau) * 0.5f + 0.5f;
                var scuff = MathF.Max(0f, Fbm(u, v, 8, 2, seed + 2) - 0.62f) * 1.6f;
                k = 0.84f + ripple * 0.1f + (grain - 0.5f) * 0.12f - scuff * 0.25f + Speckle(u, v, seed) * 0.06f;
                break;
            }
            case Surface.Plaster:
            {
                var mottle = Fbm(u, v, 4, 3, seed + 3);
                var crack = Crack(u, v, seed + 4);
                k = 0.86f + (mottle - 0.5f) * 0.3f + (grain - 0.5f) * 0.08f - crack * 0.3f;
                break;
            }
            case Surface.Stone:
            {
                var cell = Cells(u, v, 5, seed + 5, out var edge);
                k = 0.78f + cell * 0.16f + (grain - 0.5f) * 0.14f - MathF.Max(0f, 0.08f - edge) * 3.5f;
                break;
            }
            case Surface.Wood:
            {
                // Four planks, each its own shade, with grain along them and dark seams between.
                var plank = (int)MathF.Floor(v * 4f);
                var within = v * 4f - plank;
                var tone = Hash(plank, 0, seed) * 0.14f;
                var lines = MathF.Sin((v * 48f + Fbm(u, v, 4, 2, seed + 6) * 6f) * MathF.Tau) * 0.5f + 0.5f;
                var seam = within < 0.06f || within > 0.96f ? 0.35f : 0f;
                k = 0.8f + tone + lines * 0.08f + (grain - 0.5f) * 0.06f - seam;
                break;
            }
            case Surface.Metal:
            {
                var brushed = Fbm(u * 0.25f, v, 32, 2, seed + 7);
                var rust = MathF.Max(0f, Fbm(u, v, 4, 3, seed + 8) - 0.55f) * 2.2f;
                k = 0.85f + (brushed - 0.5f) * 0.12f;
                r = 1f + rust * 0.15f;
                g = 1f - rust * 0.2f;
                b = 1f - rust * 0.35f;
                k -= rust * 0.18f;
                // Hoops around a barrel, seams on a plate.
                var band = MathF.Abs(v * 3f - MathF.Round(v * 3f));
                if (band < 0.03f) k -= 0.25f;
                break;
            }
            case Surface.Fabric:
            {
                var weave = (MathF.Sin(u * Size * 0.5f * MathF.PI) * MathF.Sin(v * Size * 0.5f * MathF.PI)) * 0.5f + 0.5f;
                // Sandbags: rows of sacks with darker seams between.
                var row = v * 4f;
                var seamY = MathF.Abs(row - MathF.Round(row));
                var col = u * 2f + (MathF.Floor(row) % 2f) * 0.5f;
                var seamX = MathF.Abs(col - MathF.Round(col));
                var sag = MathF.Sin(MathF.Min(1f, seamY * 4f) * MathF.PI * 0.5f);
                k = 0.7f + sag * 0.22f + weave * 0.05f + (grain - 0.5f) * 0.08f - (seamX < 0.025f ? 0.18f : 0f);
                break;
            }
            default:
                k = 1f;
                break;
        }
        k = Math.Clamp(k, 0f, 1f);
        return new Color(Math.Clamp(k * r, 0f, 1f), Math.Clamp(k * g, 0f, 1f), Math.Clamp(k * b, 0f, 1f));
    }

    // ---- noise that tiles over the unit square ------------------------------------------------------

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0x1000000;
        }
    }

    private static float Value(float u, float v, int period, int seed)
    {
        var x = u * period;
        var y = v * period;
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        int W(int i) => ((i % period) + period) % period;
        var a = Hash(W(x0), W(y0), seed);
        var b = Hash(W(x0 + 1), W(y0), seed);
        var c = Hash(W(x0), W(y0 + 1), seed);
        var d = Hash(W(x0 + 1), W(y0 + 1), seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Fbm(float u, float v, int period, int octaves, int seed)
    {
        var sum = 0f;
        var amp = 0.5f;
        var norm = 0f;
        for (var o = 0; o < octaves; o++)
        {
            sum += Value(u, v, period << o, seed + o * 31) * amp;
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    private static float Speckle(float u, float v, int seed) => Hash((int)(u * Size), (int)(v * Size), seed + 99) > 0.93f ? -1f : 0f;

    // Thin dark lines where a noise field crosses its middle: hairline cracks that wander.
    private static float Crack(float u, float v, int seed)
    {
        var n = Fbm(u, v, 3, 4, seed);
        var line = MathF.Abs(n - 0.5f);
        var mask = Fbm(u, v, 2, 1, seed + 11) > 0.6f ? 1f : 0f;
        return line < 0.008f ? mask * (1f - line / 0.008f) : 0f;
    }

    // Distance to the nearest of a few scattered points per cell (tiling): flagstones and cobbles.
    private static float Cells(float u, float v, int period, int seed, out float edge)
    {
        var x = u * period;
        var y = v * period;
        var cx = (int)MathF.Floor(x);
        var cy = (int)MathF.Floor(y);
        var best = float.MaxValue;
        var second = float.MaxValue;
        var shade = 0f;
        for (var j = -1; j <= 1; j++)
        {
            for (var i = -1; i <= 1; i++)
            {
                var gx = cx + i;
                var gy = cy + j;
                var wx = ((gx % period) + period) % period;
                var wy = ((gy % period) + period) % period;
                var px = gx + Hash(wx, wy, seed);
                var py = gy + Hash(wx, wy, seed + 1);
                var d = (px - x) * (px - x) + (py - y) * (py - y);
                if (d < best)
                {
                    second = best;
                    best = d;
                    shade = Hash(wx, wy, seed + 2);
                }
                else if (d < second)
                {
                    second = d;
                }
            }
        }
        edge = MathF.Sqrt(second) - MathF.Sqrt(best);
        return shade;
    }
}
