/*
 * Keeps a picture as unclamped floats and paints it back to front, so whatever is drawn later
 * covers what is already there. The shape methods work out which pixels they touch and how
 * strongly, then hand each one to Blend, which does the clipping and mixing. Line is built from
 * Disc stamps, and Sky and Ridge take their gradients from Mix. Finish comes last: it reads the
 * pixels through Get and returns graded RGBA bytes, leaving the float picture unchanged.
 */
using Karvesh.Engine;

namespace Karvesh.StoryAssets;

/// <summary>A float RGB picture to paint on, y down, with the few shapes the story's illustrations need.</summary>
public sealed class Canvas(int width, int height)
{
    public readonly int Width = width;
    public readonly int Height = height;
    private readonly float[] rgb = new float[width * height * 3];

    /// <summary>
    /// Has no bounds check, unlike Blend: an x equal to Width reads the first pixel of the next
    /// row.
    /// </summary>
    public (float R, float G, float B) Get(int x, int y)
    {
        var i = (y * Width + x) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    public void Blend(int x, int y, (float R, float G, float B) c, float a)
    {
        // Shapes may run off the picture because pixels outside it are dropped here.
        if (x < 0 || y < 0 || x >= Width || y >= Height || a <= 0f) return;
        // Capping at 1 stops the mix from overshooting the target: 0.2 blended towards 1 at 0.5
        // gives 0.6, and at 1 or more gives exactly 1.
        a = MathF.Min(a, 1f);
        var i = (y * Width + x) * 3;
        rgb[i] += (c.R - rgb[i]) * a;
        rgb[i + 1] += (c.G - rgb[i + 1]) * a;
        rgb[i + 2] += (c.B - rgb[i + 2]) * a;
    }

    public static (float, float, float) Hex(string hex)
    {
        var v = Convert.ToInt32(hex.TrimStart('#'), 16);
        return (((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
    }

    public static (float, float, float) Mix((float R, float G, float B) a, (float R, float G, float B) b, float t) =>
        (a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    /// <summary>Sky from the top colour to the horizon colour at <paramref name="horizon"/> (0..1 of the height).</summary>
    public void Sky((float, float, float) top, (float, float, float) low, float horizon)
    {
        for (var y = 0; y < Height; y++)
        {
            var c = Mix(top, low, MathF.Min(1f, y / (horizon * Height)));
            for (var x = 0; x < Width; x++) Blend(x, y, c, 1f);
        }
    }

    public void Disc(float cx, float cy, float r, (float, float, float) c, float alpha = 1f, float glow = 0f)
    {
        var reach = r + glow;
        for (var y = (int)(cy - reach); y <= cy + reach; y++)
        for (var x = (int)(cx - reach); x <= cx + reach; x++)
        {
            var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            // Inside the radius the disc is solid. With a glow, the rim drops to half strength and
            // fades by the square: r 34, glow 120, d 94 gives 0.5² * 0.5 = 0.125. Without one, the
            // edge softens over a single pixel.
            var a = d <= r ? 1f : glow > 0f ? MathF.Pow(MathF.Max(0f, 1f - (d - r) / glow), 2f) * 0.5f : Math.Clamp(r + 1f - d, 0f, 1f);
            Blend(x, y, c, a * alpha);
        }
    }

    /// <summary>A ridge of dunes or hills: everything below a noisy line about <paramref name="baseY"/> (0..1).</summary>
    public void Ridge(float baseY, float amplitude, float frequency, float seed, (float, float, float) top, (float, float, float) bottom)
    {
        for (var x = 0; x < Width; x++)
        {
            var u = x / (float)Width;
            // Y runs down, so noise above 0.5 raises the crest. The seed shifts both the noise and
            // the sine, giving each ridge its own outline.
            var h = baseY * Height - amplitude * Height * (PerlinNoise.Sample(u * frequency + seed, seed * 0.37f) - 0.5f) * 2f
                    - amplitude * Height * 0.35f * MathF.Sin(u * frequency * 2.1f + seed);
            for (var y = Math.Max(0, (int)h); y < Height; y++)
            {
                var t = (y - h) / MathF.Max(1f, Height - h);
                // The crest row is covered only in part: with h at 100.3, row 100 gets 0.7 and row
                // 101 is solid.
                Blend(x, y, Mix(top, bottom, t), Math.Clamp(y - h + 1f, 0f, 1f));
            }
        }
    }

    public void Rect(float x0, float y0, float x1, float y1, (float, float, float) c, float alpha = 1f)
    {
        for (var y = (int)y0; y < y1; y++)
        for (var x = (int)x0; x < x1; x++) Blend(x, y, c, alpha);
    }

    /// <summary>A filled polygon (even-odd), points in pixels.</summary>
    public void Polygon((float X, float Y)[] points, (float, float, float) c, float alpha = 1f)
    {
        var minY = (int)points.Min(p => p.Y);
        var maxY = (int)points.Max(p => p.Y);
        var xs = new List<float>();
        for (var y = minY; y <= maxY; y++)
        {
            xs.Clear();
            // Rows are sampled at their centre, and each edge owns only one of its ends. A shared
            // vertex therefore never unbalances the pairs, and a level edge is skipped before it
            // could divide by zero.
            var fy = y + 0.5f;
            for (var i = 0; i < points.Length; i++)
            {
                var a = points[i];
                var b = points[(i + 1) % points.Length];
                if ((a.Y <= fy && b.Y > fy) || (b.Y <= fy && a.Y > fy)) xs.Add(a.X + (fy - a.Y) / (b.Y - a.Y) * (b.X - a.X));
            }
            xs.Sort();
            for (var k = 0; k + 1 < xs.Count; k += 2)
                for (var x = (int)xs[k]; x < xs[k + 1]; x++) Blend(x, y, c, alpha);
        }
    }

    public void Line(float x0, float y0, float x1, float y1, float width, (float, float, float) c, float alpha = 1f)
    {
        var len = MathF.Max(1f, MathF.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0)));
        // Half-pixel steps make the discs overlap, so a translucent line builds up: two stamps at
        // 0.6 already give 0.84.
        for (var s = 0f; s <= len; s += 0.5f)
        {
            var t = s / len;
            Disc(x0 + (x1 - x0) * t, y0 + (y1 - y0) * t, width * 0.5f, c, alpha);
        }
    }

    /// <summary>The stylising pass: a warm grade, a few tones per channel, paper grain and a vignette.</summary>
    public byte[] Finish(int levels, float seed)
    {
        var bytes = new byte[Width * Height * 4];
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var (r, g, b) = Get(x, y);
            var grain = (PerlinNoise.Sample(x * 0.35f + seed, y * 0.35f) - 0.5f) * 0.06f + (PerlinNoise.Sample(x * 0.02f, y * 0.02f + seed) - 0.5f) * 0.08f;
            var u = x / (float)Width - 0.5f;
            var v = y / (float)Height - 0.5f;
            // The centre keeps full brightness; the top left corner falls to about 0.5.
            var vignette = 1f - 0.55f * MathF.Pow(MathF.Sqrt(u * u + v * v) * 1.35f, 2.2f);
            // Clamping comes before the byte cast because painted colours may exceed 1. With 14
            // levels, 0.3 becomes 4/14, stored as 72.
            float Tone(float c) => MathF.Round(Math.Clamp((c + grain) * vignette, 0f, 1f) * levels) / levels;
            var i = (y * Width + x) * 4;
            bytes[i] = (byte)(Tone(r * 1.04f) * 255f);
            bytes[i + 1] = (byte)(Tone(g) * 255f);
            bytes[i + 2] = (byte)(Tone(b * 0.92f) * 255f);
            bytes[i + 3] = 255;
        }
        return bytes;
    }
}
