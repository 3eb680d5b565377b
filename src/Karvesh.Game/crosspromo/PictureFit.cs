using Karvesh.Engine.Graphics;

namespace Karvesh.Game.CrossPromo;

/// <summary>
/// Shrinks a decoded picture to fit a box, keeping its proportions, by averaging the source pixels under
/// each output pixel. A promotion picture is drawn a few hundred pixels tall; keeping a 2048×2048 one
/// whole would cost 16 MB for what the screen shows in well under one.
/// </summary>
internal static class PictureFit
{
    /// <summary>The picture itself when it already fits; otherwise a new, smaller one.</summary>
    public static ImageData Within(ImageData source, int maxWidth, int maxHeight)
    {
        if (source.Width <= maxWidth && source.Height <= maxHeight) return source;
        var scale = Math.Min((double)maxWidth / source.Width, (double)maxHeight / source.Height);
        var width = Math.Max(1, (int)Math.Round(source.Width * scale));
        var height = Math.Max(1, (int)Math.Round(source.Height * scale));
        var src = source.Rgba;
        var dst = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var y0 = (int)((long)y * source.Height / height);
            var y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * source.Height / height));
            for (var x = 0; x < width; x++)
            {
                var x0 = (int)((long)x * source.Width / width);
                var x1 = Math.Max(x0 + 1, (int)((long)(x + 1) * source.Width / width));
                long r = 0, g = 0, b = 0, a = 0;
                for (var sy = y0; sy < y1; sy++)
                {
                    var row = sy * source.Width;
                    for (var sx = x0; sx < x1; sx++)
                    {
                        var i = (row + sx) * 4;
                        r += src[i];
                        g += src[i + 1];
                        b += src[i + 2];
                        a += src[i + 3];
                    }
                }
                var n = (long)(y1 - y0) * (x1 - x0);
                var o = (y * width + x) * 4;
                dst[o] = (byte)(r / n);
                dst[o + 1] = (byte)(g / n);
                dst[o + 2] = (byte)(b / n);
                dst[o + 3] = (byte)(a / n);
            }
        }
        return new ImageData(width, height, dst);
    }
}
