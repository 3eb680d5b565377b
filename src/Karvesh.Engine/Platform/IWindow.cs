namespace Karvesh.Engine.Platform;

/// <summary>The game's window (or a headless stand-in of a fixed size).</summary>
public interface IWindow
{
    int Width { get; }

    int Height { get; }

    bool IsFullscreen { get; }

    /// <summary>True once the player asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>True while the window has the keyboard focus (a window that cannot tell reports true).</summary>
    bool IsFocused => true;

    /// <summary>True while the window is minimised.</summary>
    bool IsMinimized => false;

    void ToggleFullscreen();
}
