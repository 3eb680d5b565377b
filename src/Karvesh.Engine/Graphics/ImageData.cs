/*
 * Ties a size to its pixel bytes and refuses a mismatch, so pixel (x, y) starts at byte (y * Width
 * + x) * 4.
 */
namespace Karvesh.Engine.Graphics;

/// <summary>A decoded picture: tightly packed RGBA32 rows, top row first.</summary>
public sealed class ImageData
{
    public ImageData(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "picture must have a positive size");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        Width = width;
        Height = height;
        // Kept by reference: a Texture2D built from this image writes to this same array.
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }
}
