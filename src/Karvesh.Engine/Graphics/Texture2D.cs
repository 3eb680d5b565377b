namespace Karvesh.Engine.Graphics;

/// <summary>
/// A picture the game draws. Pixels live in managed memory (RGBA32, top row first) so the game can build and
/// change them headless; the backend uploads on first use and again whenever <see cref="Version"/> moves.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture must have a positive size");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    public Texture2D(ImageData image, string name = "texture")
    {
        Width = image.Width;
        Height = image.Height;
        Name = name;
        Pixels = image.Rgba;
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public FilterMode Filter { get; set; } = FilterMode.Bilinear;

    public bool Repeat { get; set; }

    public bool GenerateMipmaps { get; set; } = true;

    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when it changes.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>Set when the texture will never be drawn again; the backend frees its copy.</summary>
    public bool Released { get; private set; }

    /// <summary>Backend's own handle, kept here so drawing needs no lookup.</summary>
    internal object? BackendHandle { get; set; }

    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = c.R8;
        Pixels[i + 1] = c.G8;
        Pixels[i + 2] = c.B8;
        Pixels[i + 3] = c.A8;
    }

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Fill(Color c)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++) SetPixel(x, y, c);
    }

    public void Apply() => Version++;

    public void Release() => Released = true;

    public ImageData ToImage() => new(Width, Height, (byte[])Pixels.Clone());
}
