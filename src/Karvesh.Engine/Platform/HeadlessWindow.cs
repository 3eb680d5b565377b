namespace Karvesh.Engine.Platform;

/// <summary>A window that is never shown: headless runs and tests.</summary>
public sealed class HeadlessWindow(int width = 1280, int height = 720) : IWindow
{
    public int Width { get; set; } = width;

    public int Height { get; set; } = height;

    public bool IsFullscreen { get; private set; }

    public bool CloseRequested { get; set; }

    /// <summary>Set by tests to play the player switching to another window.</summary>
    public bool IsFocused { get; set; } = true;

    public bool IsMinimized { get; set; }

    public void ToggleFullscreen() => IsFullscreen = !IsFullscreen;
}
