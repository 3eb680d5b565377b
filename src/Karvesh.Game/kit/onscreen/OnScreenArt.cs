using Karvesh.Engine.Graphics;

namespace Karvesh.Game.Kit;

/// <summary>
/// The on-screen controls' shapes, painted once per process in white (images tint them): a soft disc, a ring and
/// a chevron pointing up. Smooth edges keep them round at any size.
/// </summary>
public static class OnScreenArt
{
    private const int Size = 128;
    private static readonly Lazy<Texture2D> disc = new(() => Paint("onscreen-disc", static (x, y) => Coverage(Radius(x, y), 0f, 62f)));
    private static readonly Lazy<Texture2D> ring = new(() => Paint("onscreen-ring", static (x, y) => Coverage(Radius(x, y), 55f, 62f)));
    private static readonly Lazy<Texture2D> chevron = new(() => Paint("onscreen-chevron", Chevron));

    public static Texture2D Disc => disc.Value;

    public static Texture2D Ring => ring.Value;

    public static Texture2D ChevronUp => chevron.Value;

    private static float Radius(int x, int y)
    {
        var dx = x + 0.5f - Size * 0.5f;
        var dy = y + 0.5f - Size * 0.5f;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    // How much of a pixel at distance r lies within [inner, outer], with a one-pixel soft edge on both sides.
    private static float Coverage(float r, float inner, float outer)
    {
        var a = Math.Clamp(outer - r + 0.5f, 0f, 1f);
        if (inner > 0f) a *= Math.Clamp(r - inner + 0.5f, 0f, 1f);
        return a;
    }

    // Two thick strokes meeting at the top centre; image row 0 is the top.
    private static float Chevron(int x, int y)
    {
        var px = x + 0.5f;
        var py = y + 0.5f;
        var tipX = Size * 0.5f;
        var tipY = Size * 0.25f;
        var best = float.MaxValue;
        for (var side = -1; side <= 1; side += 2)
        {
            var endX = tipX + side * Size * 0.34f;
            var endY = tipY + Size * 0.36f;
            best = MathF.Min(best, SegmentDistance(px, py, tipX, tipY, endX, endY));
        }
        return Math.Clamp(Size * 0.085f - best + 0.5f, 0f, 1f);
    }

    private static float SegmentDistance(float px, float py, float ax, float ay, float bx, float by)
    {
        var abx = bx - ax;
        var aby = by - ay;
        var t = Math.Clamp(((px - ax) * abx + (py - ay) * aby) / (abx * abx + aby * aby), 0f, 1f);
        var dx = px - (ax + abx * t);
        var dy = py - (ay + aby * t);
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static Texture2D Paint(string name, Func<int, int, float> alpha)
    {
        var tex = new Texture2D(Size, Size, name);
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, alpha(x, y)));
        return tex;
    }
}
