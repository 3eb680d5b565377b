/*
 * Software drawing surface made of two row-major arrays of equal size, one for colours and one for
 * surface heights. Triangle alone writes heights and uses them to keep the topmost surface;
 * CastShadows then reads them to darken colours, so it belongs after the last triangle. Lines,
 * discs, squares, fills and digits ignore height and go through Blend, which clips to the picture,
 * so they simply paint in call order. ToImage converts the colours to bytes at the end.
 */
using System.Numerics;
using Karvesh.Engine.Graphics;

namespace Karvesh.Game.Campaign.Level.Overview;

/// <summary>
/// An RGBA picture with a height buffer, drawn on by a plain software rasteriser: triangles seen from above
/// (the highest surface wins), lines, discs, boxes and a small digit font for the map's labels.
/// </summary>
internal sealed class OverviewCanvas
{
    // Five columns by seven rows per digit, one bit per pixel, top row first.
    private static readonly string[] Digits =
    [
        "01110100011001110101110011000101110", "00100011000010000100001000010001110", "01110100010000100110010001000011111",
        "11110000010000101110000010000111110", "00010001100101010010111110001000010", "11111100001111000001000011000101110",
        "00110010001000011110100011000101110", "11111000010001000100010000100001000", "01110100011000101110100011000101110",
        "01110100011000101111000010001001100",
    ];

    /// <summary>
    /// Heights start at negative infinity so that the first surface at a pixel wins, even one below
    /// zero.
    /// </summary>
    public OverviewCanvas(int width, int height, Color background)
    {
        Width = width;
        Height = height;
        Pixels = new Color[width * height];
        Heights = new float[width * height];
        Array.Fill(Pixels, background);
        Array.Fill(Heights, float.NegativeInfinity);
    }

    public int Width { get; }

    public int Height { get; }

    public Color[] Pixels { get; }

    /// <summary>The height of the surface drawn at each pixel; −∞ where only the ground shows.</summary>
    public float[] Heights { get; }

    /// <summary>A triangle in picture coordinates (x, y) with its height per corner; drawn where it is the highest.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        // (x, y) are pixels, z is the world height.
        var area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // The doubled, signed area is near zero when the triangle is seen edge-on; it covers no
        // pixels then, and dividing by it would blow up the weights.
        if (MathF.Abs(area) < 1e-6f) return;
        // The bounding box is clipped to the picture because the loop indexes the arrays directly;
        // a triangle wholly outside leaves an empty range.
        var minX = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        var maxX = Math.Min(Width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        var maxY = Math.Min(Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        var inverse = 1f / area;
        for (var y = minY; y <= maxY; y++)
        {
            var py = y + 0.5f;
            for (var x = minX; x <= maxX; x++)
            {
                var px = x + 0.5f;
                // Barycentric weights at the pixel's centre: w0 is 1 at corner a and 0 along the
                // side b-c. Dividing by the signed area makes them positive inside for either
                // winding.
                var w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) * inverse;
                var w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) * inverse;
                var w2 = 1f - w0 - w1;
                // Zero is accepted, so a pixel centre on a side shared by two triangles is not
                // left as a hole.
                if (w0 < 0f || w1 < 0f || w2 < 0f) continue;
                var h = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                var i = y * Width + x;
                // At equal heights the surface drawn first stays.
                if (h <= Heights[i]) continue;
                Heights[i] = h;
                Pixels[i] = color;
            }
        }
    }

    /// <summary>Darkens what lies in the shadow of something taller, the shadow falling towards +x, +y.</summary>
    public void CastShadows(float metresPerPixel, float strength = 0.55f)
    {
        const int reach = 14;
        var copy = (float[])Heights.Clone();
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var h = copy[y * Width + x];
                // Bare ground counts as height 0 when it receives a shadow; as a caster it stays
                // at negative infinity and shades nothing.
                if (float.IsNegativeInfinity(h)) h = 0f;
                // Walks up and left towards the light and stops at the first caster, so a pixel is
                // darkened once at most. At 2.4 pixels a metre each step asks for 0.5 m more
                // height: a 1.8 m caster shades the ground for 3 steps.
                for (var s = 1; s <= reach; s++)
                {
                    var sx = x - s;
                    var sy = y - s;
                    if (sx < 0 || sy < 0) break;
                    // A sun about 40° up: a caster shades ground up to 1.2 of its height away.
                    if (copy[sy * Width + sx] > h + s * metresPerPixel * 1.2f)
                    {
                        var i = y * Width + x;
                        // The shadow fades with distance: at the default strength a pixel keeps
                        // about 59% of its colour one step from the caster and about 97% at
                        // fourteen.
                        Pixels[i] = (Pixels[i] * (1f - strength * (1f - s / (float)(reach + 1)) * 0.8f)) with { A = 1f };
                        break;
                    }
                }
            }
        }
    }

    public void Blend(int x, int y, Color color)
    {
        // The cast turns a negative coordinate into a huge number, so one comparison checks both
        // ends. The other drawing methods rely on this to run off the edge.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var i = y * Width + x;
        var a = color.A;
        var p = Pixels[i];
        Pixels[i] = new Color(p.R + (color.R - p.R) * a, p.G + (color.G - p.G) * a, p.B + (color.B - p.B) * a);
    }

    /// <summary>
    /// Stamps small discs along the segment. Neighbouring stamps overlap and each one blends again,
    /// so a translucent line comes out denser than its alpha alone suggests.
    /// </summary>
    public void Line(Vector2 a, Vector2 b, Color color, float width = 1f, float dash = 0f)
    {
        var d = b - a;
        var length = d.Length();
        // About two stamps a pixel leave no gaps. The minimum of 1 avoids dividing by zero, and a
        // line of no length becomes a dot.
        var steps = Math.Max(1, (int)(length * 2f));
        // The 0.25 added to the squared radius below keeps thin lines whole: at width 1 a stamp
        // reaches 0.71 pixels, half a pixel's diagonal, and so always covers a pixel centre.
        var r = width / 2f;
        for (var i = 0; i <= steps; i++)
        {
            var t = i / (float)steps;
            // Dashes and gaps are equally long: with 6, pixels 0 to 6 are drawn and 6 to 12
            // skipped. Zero means solid.
            if (dash > 0f && (int)(t * length / dash) % 2 == 1) continue;
            var p = a + d * t;
            for (var oy = (int)MathF.Floor(p.Y - r); oy <= (int)MathF.Ceiling(p.Y + r); oy++)
                for (var ox = (int)MathF.Floor(p.X - r); ox <= (int)MathF.Ceiling(p.X + r); ox++)
                    if ((ox + 0.5f - p.X) * (ox + 0.5f - p.X) + (oy + 0.5f - p.Y) * (oy + 0.5f - p.Y) <= r * r + 0.25f)
                        Blend(ox, oy, color);
        }
    }

    public void Disc(Vector2 centre, float radius, Color color)
    {
        for (var y = (int)MathF.Floor(centre.Y - radius); y <= (int)MathF.Ceiling(centre.Y + radius); y++)
            for (var x = (int)MathF.Floor(centre.X - radius); x <= (int)MathF.Ceiling(centre.X + radius); x++)
                if ((x + 0.5f - centre.X) * (x + 0.5f - centre.X) + (y + 0.5f - centre.Y) * (y + 0.5f - centre.Y) <= radius * radius)
                    Blend(x, y, color);
    }

    public void Square(Vector2 centre, float half, Color color)
    {
        // The upper bound is exclusive, so a half side of 4 gives 8 pixels, not 9.
        for (var y = (int)MathF.Round(centre.Y - half); y < (int)MathF.Round(centre.Y + half); y++)
            for (var x = (int)MathF.Round(centre.X - half); x < (int)MathF.Round(centre.X + half); x++)
                Blend(x, y, color);
    }

    /// <summary>A closed outline through the corners, in order.</summary>
    public void Outline(ReadOnlySpan<Vector2> corners, Color color, float width = 1f)
    {
        // The remainder joins the last corner to the first.
        for (var i = 0; i < corners.Length; i++) Line(corners[i], corners[(i + 1) % corners.Length], color, width);
    }

    /// <summary>A filled convex quadrangle, blended.</summary>
    public void Fill(ReadOnlySpan<Vector2> q, Color color)
    {
        // Reads exactly four corners, which must follow the outline in order.
        var minX = (int)MathF.Floor(MathF.Min(MathF.Min(q[0].X, q[1].X), MathF.Min(q[2].X, q[3].X)));
        var maxX = (int)MathF.Ceiling(MathF.Max(MathF.Max(q[0].X, q[1].X), MathF.Max(q[2].X, q[3].X)));
        var minY = (int)MathF.Floor(MathF.Min(MathF.Min(q[0].Y, q[1].Y), MathF.Min(q[2].Y, q[3].Y)));
        var maxY = (int)MathF.Ceiling(MathF.Max(MathF.Max(q[0].Y, q[1].Y), MathF.Max(q[2].Y, q[3].Y)));
        for (var y = minY; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var inside = true;
                // Holds the side of the first edge that does not pass through the pixel's centre;
                // the remaining edges must agree. Either winding therefore works, and a centre
                // exactly on an edge counts as inside.
                var sign = 0f;
                for (var i = 0; i < 4 && inside; i++)
                {
                    var e = q[(i + 1) % 4] - q[i];
                    var cross = e.X * (p.Y - q[i].Y) - e.Y * (p.X - q[i].X);
                    if (sign == 0f) sign = MathF.Sign(cross);
                    else if (cross != 0f && MathF.Sign(cross) != sign) inside = false;
                }
                if (inside) Blend(x, y, color);
            }
        }
    }

    /// <summary>A whole number in the digit font, centred on <paramref name="centre"/>, <paramref name="scale"/> pixels a dot.</summary>
    public void Number(int value, Vector2 centre, int scale, Color color)
    {
        // The sign is dropped, since the font has digits only; invariant formatting keeps the
        // characters within the table's index.
        var text = Math.Abs(value).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Each digit takes five dots and a gap of one, less the gap after the last: two digits at
        // scale 2 are 22 pixels wide.
        var width = text.Length * 6 * scale - scale;
        var left = (int)MathF.Round(centre.X - width / 2f);
        var top = (int)MathF.Round(centre.Y - 3.5f * scale);
        for (var k = 0; k < text.Length; k++)
        {
            var glyph = Digits[text[k] - '0'];
            for (var row = 0; row < 7; row++)
                for (var col = 0; col < 5; col++)
                    if (glyph[row * 5 + col] == '1')
                        for (var sy = 0; sy < scale; sy++)
                            for (var sx = 0; sx < scale; sx++)
                                Blend(left + k * 6 * scale + col * scale + sx, top + row * scale + sy, color);
        }
    }

    public ImageData ToImage()
    {
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < Pixels.Length; i++)
        {
            var p = Pixels[i];
            // Adding 0.5 rounds to the nearest step, so 0.5 becomes 128; the clamp catches colours
            // that the lighting pushed above 1. Alpha is written as opaque whatever the pixel
            // holds.
            bytes[i * 4] = (byte)Math.Clamp((int)(p.R * 255f + 0.5f), 0, 255);
            bytes[i * 4 + 1] = (byte)Math.Clamp((int)(p.G * 255f + 0.5f), 0, 255);
            bytes[i * 4 + 2] = (byte)Math.Clamp((int)(p.B * 255f + 0.5f), 0, 255);
            bytes[i * 4 + 3] = 255;
        }
        return new ImageData(Width, Height, bytes);
    }
}
