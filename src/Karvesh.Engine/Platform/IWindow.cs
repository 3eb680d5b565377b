namespace Karvesh.Engine.Platform;

/// <summary>The game's window (or a headless stand-in of a fixed size).</summary>
public interface IWindow
{
    int Width { get; }

    int Height { get; }

    bool IsFullscreen { get; }

    /// <summary>True once the player asked to close the window.</summary>
    bool CloseRequested { get; }

    void ToggleFullscreen();
}
