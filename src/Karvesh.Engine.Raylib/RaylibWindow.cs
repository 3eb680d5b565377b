using Karvesh.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Karvesh.Engine.Raylib;

/// <summary>
/// The game's desktop window: resizable, multisampled, keeps running when hidden or unfocused. Escape does not
/// close it (Escape is the game's back key). <see cref="ToggleFullscreen"/> switches between the window and a
/// borderless full-screen window on the current monitor (or exclusive full screen when asked for).
/// </summary>
public sealed unsafe class RaylibWindow : IWindow, IDisposable
{
    public const string Title = "Operation Karvesh: The Last Signal";
    private bool open;

    /// <exception cref="InvalidOperationException">When there is no display to open a window on.</exception>
    public RaylibWindow(int width = 1280, int height = 720, bool fullscreen = false, bool vsync = false, bool msaa = true, bool exclusiveFullscreen = false)
    {
        // Held until the window exists: see the hold for why the gap between check and window must not close.
        using var hold = DisplayCheck.Hold(out var reason) ?? throw new InvalidOperationException($"Cannot open the game window: {reason}");
        ExclusiveFullscreen = exclusiveFullscreen;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(Math.Max(320, width), Math.Max(240, height), Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("Cannot open the game window: the graphics driver refused (OpenGL 3.3 is needed)");
        open = true;
        RL.SetWindowMinSize(640, 360);
        RL.SetExitKey(KeyboardKey.Null);
        SetIcon();
        if (fullscreen) ToggleFullscreen();
    }

    public bool ExclusiveFullscreen { get; }

    public int Width => RL.GetScreenWidth();

    public int Height => RL.GetScreenHeight();

    public bool IsFullscreen => RL.IsWindowFullscreen() || RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public bool CloseRequested => open && RL.WindowShouldClose();

    public bool IsFocused => !open || RL.IsWindowFocused();

    public bool IsMinimized => open && RL.IsWindowMinimized();

    public void ToggleFullscreen()
    {
        if (ExclusiveFullscreen)
        {
            if (!RL.IsWindowFullscreen())
            {
                var monitor = RL.GetCurrentMonitor();
                RL.SetWindowSize(RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
            }
            RL.ToggleFullscreen();
        }
        else RL.ToggleBorderlessWindowed();
    }

    /// <summary>Resizes the window (not while fullscreen: the size comes back when the window does).</summary>
    public void Resize(int width, int height)
    {
        if (!open || IsFullscreen) return;
        RL.SetWindowSize(Math.Max(640, width), Math.Max(360, height));
    }

    public static void SetFrameCap(int fps) => RL.SetTargetFPS(fps);

    public void Dispose()
    {
        if (!open) return;
        open = false;
        RL.CloseWindow();
    }

    // A signal mast over a dusk-orange disc: drawn here so the game ships no icon file.
    private static void SetIcon()
    {
        const int size = 64;
        var image = RL.GenImageColor(size, size, new Color(0, 0, 0, 0));
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x - 31.5f;
                var dy = y - 31.5f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                Color? c = null;
                if (d < 30f) c = Color.Lerp(new Color(250, 170, 70, 255), new Color(150, 50, 30, 255), y / 64f);
                if (d is > 27f and < 30f) c = new Color(40, 28, 22, 255);
                var mast = MathF.Abs(dx) < 2.2f && y > 18 && y < 54;
                var legs = y > 34 && y < 54 && MathF.Abs(MathF.Abs(dx) - (y - 34) * 0.45f) < 1.6f;
                var ring1 = MathF.Abs(MathF.Sqrt(dx * dx + (y - 18f) * (y - 18f)) - 9f) < 1.4f && y < 16;
                var ring2 = MathF.Abs(MathF.Sqrt(dx * dx + (y - 18f) * (y - 18f)) - 15f) < 1.4f && y < 12;
                if ((mast || legs || ring1 || ring2) && d < 28f) c = new Color(30, 22, 18, 255);
                if (c is { } color) RL.ImageDrawPixel(ref image, x, y, color);
            }
        }
        RL.SetWindowIcon(image);
        RL.UnloadImage(image);
    }
}
