/*
 * Paints into one byte array that holds the picture row by row, four bytes a pixel. The shape
 * methods work out which pixels they touch and how strongly, and pass each to Blend, which clips
 * to the picture and mixes with what is already there, so the order of painting decides what lies
 * on top. DrawText goes through FillRect with glyph rows from PixelFont, and EncodePng hands the
 * finished array to PngEncoder.
 */
namespace Karvesh.PromoService.Imaging;

/// <summary>An opaque RGBA picture with the few painting operations the sample pictures need.</summary>
public sealed class Canvas
{
    private readonly byte[] _rgba;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _rgba = new byte[width * height * 4];
        // Sets the alpha bytes once; Blend writes only the three colour bytes, so the picture
        // stays opaque.
        for (var i = 3; i < _rgba.Length; i += 4)
        {
            _rgba[i] = 255;
        }
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// A view of the live array, not a copy, so later painting shows through it.
    /// </summary>
    public ReadOnlySpan<byte> Pixels => _rgba;

    public byte[] EncodePng() => PngEncoder.Encode(Width, Height, _rgba);

    public Rgb Get(int x, int y)
    {
        // In a picture 10 wide, pixel (3, 2) starts at (2 * 10 + 3) * 4 = 92. The caller keeps x
        // and y inside the picture, as Blend does by checking first.
        var i = (y * Width + x) * 4;
        return new Rgb(_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    public void Blend(int x, int y, Rgb colour, double alpha = 1)
    {
        // As an unsigned number -1 becomes 4294967295, so one comparison catches both ends. The
        // shapes rely on this check and may run past the borders.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || alpha <= 0)
        {
            return;
        }

        var mixed = alpha >= 1 ? colour : Rgb.Lerp(Get(x, y), colour, alpha);
        var i = (y * Width + x) * 4;
        _rgba[i] = mixed.R;
        _rgba[i + 1] = mixed.G;
        _rgba[i + 2] = mixed.B;
    }

    public void VerticalGradient(Rgb top, Rgb bottom, int fromY = 0, int toY = -1)
    {
        toY = toY < 0 ? Height : Math.Min(toY, Height);
        for (var y = Math.Max(fromY, 0); y < toY; y++)
        {
            // The divisor is one less than the row count so that the last row gets the bottom
            // colour exactly: five rows get 0, 0.25, 0.5, 0.75 and 1. Max keeps a single row from
            // dividing by zero.
            var colour = Rgb.Lerp(top, bottom, (double)(y - fromY) / Math.Max(1, toY - fromY - 1));
            for (var x = 0; x < Width; x++)
            {
                Blend(x, y, colour);
            }
        }
    }

    public void FillRect(int x0, int y0, int width, int height, Rgb colour, double alpha = 1)
    {
        for (var y = y0; y < y0 + height; y++)
        {
            for (var x = x0; x < x0 + width; x++)
            {
                Blend(x, y, colour, alpha);
            }
        }
    }

    /// <summary>A disc with a one-pixel soft edge.</summary>
    public void FillCircle(double cx, double cy, double radius, Rgb colour, double alpha = 1)
    {
        for (var y = (int)(cy - radius - 1); y <= (int)(cy + radius + 1); y++)
        {
            for (var x = (int)(cx - radius - 1); x <= (int)(cx + radius + 1); x++)
            {
                // Measured from the pixel's centre. With radius 10, a distance of 9.5 gives full
                // cover, 10 gives half and 10.5 none.
                var d = Math.Sqrt((x + 0.5 - cx) * (x + 0.5 - cx) + (y + 0.5 - cy) * (y + 0.5 - cy));
                Blend(x, y, colour, alpha * Math.Clamp(radius - d + 0.5, 0, 1));
            }
        }
    }

    /// <summary>A radial light that fades out towards <paramref name="radius"/>.</summary>
    public void Glow(double cx, double cy, double radius, Rgb colour, double strength)
    {
        for (var y = (int)(cy - radius); y <= (int)(cy + radius); y++)
        {
            for (var x = (int)(cx - radius); x <= (int)(cx + radius); x++)
            {
                var d = Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / radius;
                if (d < 1)
                {
                    // Squaring makes the light fall off quickly: halfway out, a quarter of the
                    // strength is left.
                    Blend(x, y, colour, strength * (1 - d) * (1 - d));
                }
            }
        }
    }

    /// <summary>Fills every pixel below the curve y = <paramref name="surface"/>(x): hills, dunes, water.</summary>
    public void FillBelow(Func<int, double> surface, Rgb top, Rgb bottom)
    {
        for (var x = 0; x < Width; x++)
        {
            var edge = surface(x);
            for (var y = Math.Max(0, (int)edge); y < Height; y++)
            {
                // An edge at 10.3 covers row 10 by 0.7 and row 11 fully, which smooths the curve.
                var coverage = Math.Clamp(y + 1 - edge, 0, 1);
                Blend(x, y, Rgb.Lerp(top, bottom, (y - edge) / Math.Max(1, Height - edge)), coverage);
            }
        }
    }

    public void FillTriangle((double X, double Y) a, (double X, double Y) b, (double X, double Y) c, Rgb colour, double alpha = 1)
    {
        var minX = (int)Math.Floor(Math.Min(a.X, Math.Min(b.X, c.X)));
        var maxX = (int)Math.Ceiling(Math.Max(a.X, Math.Max(b.X, c.X)));
        var minY = (int)Math.Floor(Math.Min(a.Y, Math.Min(b.Y, c.Y)));
        var maxY = (int)Math.Ceiling(Math.Max(a.Y, Math.Max(b.Y, c.Y)));
        // The sign depends on the order of the corners. Dividing by it below makes all three
        // weights positive inside the triangle for either order.
        var area = Edge(a, b, c);
        // Corners on one line enclose nothing, and their area would be a zero divisor.
        if (Math.Abs(area) < 1e-9)
        {
            return;
        }

        for (var y = minY; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                var p = (x + 0.5, y + 0.5);
                var w0 = Edge(b, c, p) / area;
                var w1 = Edge(c, a, p) / area;
                var w2 = Edge(a, b, p) / area;
                if (w0 >= 0 && w1 >= 0 && w2 >= 0)
                {
                    Blend(x, y, colour, alpha);
                }
            }
        }
    }

    /// <summary>Block capitals from <see cref="PixelFont"/>, each font pixel drawn as a <paramref name="scale"/>-sized square.</summary>
    public void DrawText(string text, int x, int y, int scale, Rgb colour)
    {
        foreach (var ch in text)
        {
            var rows = PixelFont.Glyph(ch);
            for (var row = 0; row < PixelFont.GlyphHeight; row++)
            {
                for (var column = 0; column < PixelFont.GlyphWidth; column++)
                {
                    // The leftmost column is the highest bit, so column 0 tests 16 and column 4
                    // tests 1.
                    if ((rows[row] & (1 << (PixelFont.GlyphWidth - 1 - column))) != 0)
                    {
                        FillRect(x + column * scale, y + row * scale, scale, scale, colour);
                    }
                }
            }

            x += PixelFont.Advance * scale;
        }
    }

    private static double Edge((double X, double Y) a, (double X, double Y) b, (double X, double Y) p) =>
        (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
