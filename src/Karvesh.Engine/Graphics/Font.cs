namespace Karvesh.Engine.Graphics;

/// <summary>A TrueType face by file; the backend rasterises it at the sizes drawn. Null path means the built-in font.</summary>
public sealed class Font
{
    public Font(string? path, string name)
    {
        Path = path;
        Name = name;
    }

    public string? Path { get; }

    public string Name { get; }

    internal object? BackendHandle { get; set; }

    public static Font BuiltIn { get; } = new(null, "built-in");

    /// <summary>Finds a system face by file name (DejaVu on Debian; the usual faces elsewhere), else the built-in font.</summary>
    public static Font FindSystem(bool bold = false)
    {
        string[] candidates = bold
            ? ["/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf", "C:\\Windows\\Fonts\\arialbd.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf", "/Library/Fonts/Arial Bold.ttf"]
            : ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "C:\\Windows\\Fonts\\arial.ttf", "/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf"];
        foreach (var c in candidates)
            if (File.Exists(c)) return new Font(c, System.IO.Path.GetFileNameWithoutExtension(c));
        return BuiltIn;
    }
}
