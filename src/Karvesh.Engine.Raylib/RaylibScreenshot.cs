using RL = Raylib_cs.Raylib;

namespace Karvesh.Engine.Raylib;

/// <summary>
/// Saves what the window shows as a PNG at the full path given. Raylib's own screenshot call drops the
/// directory of its path, so the frame is read back and exported instead.
/// </summary>
public static class RaylibScreenshot
{
    /// <summary>Reads the current back buffer: call after drawing a frame, before the next one starts.</summary>
    public static bool Save(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = RL.LoadImageFromScreen();
        try
        {
            return RL.ExportImage(image, full);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
