using Karvesh.Engine;
using Karvesh.Engine.Graphics;

namespace Karvesh.Game.Scenes.Story;

/// <summary>
/// The splash shader's two textures, painted once in code. The dissolve texture is a splash: bright at its heart,
/// falling to dark at a ragged rim, so a rising threshold grows an ink blot. The noise tiles, and roughens the
/// blot's edge as it scrolls.
/// </summary>
public static class StoryTextures
{
    private static readonly Lazy<Texture2D> dissolve = new(() => PaintDissolve(256));
    private static readonly Lazy<Texture2D> noise = new(() => PaintNoise(128));

    public static Texture2D Dissolve => dissolve.Value;

    public static Texture2D Noise => noise.Value;

    /// <summary>Paints both, so the first frame that shows them does not.</summary>
    public static void Warm()
    {
        _ = dissolve.Value;
        _ = noise.Value;
    }

    public static Texture2D PaintDissolve(int size)
    {
        var tex = new Texture2D(size, size, "splash-dissolve") { Repeat = false, GenerateMipmaps = false };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var u = (x + 0.5f) / size * 2f - 1f;
                var v = (y + 0.5f) / size * 2f - 1f;
                var r = MathF.Sqrt(u * u + v * v);
                var a = MathF.Atan2(v, u);
                // Lobes and drips around the rim, with fine grain inside it.
                var rim = 0.78f + 0.10f * MathF.Sin(a * 5f + 0.7f) + 0.06f * MathF.Sin(a * 11f + 2.1f)
                          + 0.12f * (PerlinNoise.Sample(MathF.Cos(a) * 2.5f + 7f, MathF.Sin(a) * 2.5f + 3f) - 0.5f);
                var grain = 0.18f * (PerlinNoise.Sample(u * 6f + 11f, v * 6f + 5f) - 0.5f);
                var value = Math.Clamp(1f - r / MathF.Max(0.2f, rim) + grain, 0f, 1f);
                var b = (byte)(value * 255f);
                tex.SetPixel(x, y, Color.FromBytes(b, b, b, 255));
            }
        }
        tex.Apply();
        return tex;
    }

    public static Texture2D PaintNoise(int size)
    {
        var tex = new Texture2D(size, size, "splash-noise") { Repeat = true, GenerateMipmaps = false };
        const float period = 8f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Blended from four shifted samples so the texture tiles without a seam.
                var fx = x / (float)size;
                var fy = y / (float)size;
                var sx = fx * period;
                var sy = fy * period;
                var n = PerlinNoise.Sample(sx, sy) * (1 - fx) * (1 - fy)
                        + PerlinNoise.Sample(sx - period, sy) * fx * (1 - fy)
                        + PerlinNoise.Sample(sx, sy - period) * (1 - fx) * fy
                        + PerlinNoise.Sample(sx - period, sy - period) * fx * fy;
                var b = (byte)(Math.Clamp(n, 0f, 1f) * 255f);
                tex.SetPixel(x, y, Color.FromBytes(b, b, b, 255));
            }
        }
        tex.Apply();
        return tex;
    }
}
