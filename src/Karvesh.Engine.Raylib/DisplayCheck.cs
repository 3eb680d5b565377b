using System.Runtime.InteropServices;

namespace Karvesh.Engine.Raylib;

/// <summary>
/// Whether a window can be opened at all. Raylib crashes the process (SIGSEGV) when it opens a window without
/// a usable display, so callers ask here first and fail with a clear message instead.
/// </summary>
public static partial class DisplayCheck
{
    public static bool IsDisplayAvailable(out string reason)
    {
        using var hold = Hold(out reason);
        return hold is not null;
    }

    /// <summary>
    /// Checks the display and keeps a connection to it open until disposed; null (with the reason) when no window
    /// could be opened. Raylib's window is created while the hold is open: an X server that resets when its last
    /// client leaves (Xvfb without -noreset) would otherwise reset in the gap left by the check's own disconnect,
    /// and GLFW then fails and raylib crashes. The hold also asks for GLX, which GLFW needs for its context.
    /// </summary>
    public static IDisposable? Hold(out string reason)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            reason = "";
            return new DisplayHold(IntPtr.Zero);
        }
        // The native environment is what raylib's GLFW reads; .NET keeps its own copy that setenv-less changes miss.
        var x11 = NativeVariable("DISPLAY");
        var wayland = NativeVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11))
        {
            // Raylib's desktop build talks X11 (XWayland under Wayland), so DISPLAY is what it needs.
            reason = string.IsNullOrEmpty(wayland)
                ? "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (run under Xvfb or use --headless)"
                : "DISPLAY is not set (Wayland without XWayland is not supported; use --headless)";
            return null;
        }
        try
        {
            var display = XOpenDisplay(x11);
            if (display == IntPtr.Zero)
            {
                reason = $"cannot open X display '{x11}' (is the X server or Xvfb running?)";
                return null;
            }
            if (XQueryExtension(display, "GLX", out _, out _, out _) == 0)
            {
                _ = XCloseDisplay(display);
                reason = $"X display '{x11}' has no GLX extension, so no OpenGL window can be made there";
                return null;
            }
            reason = "";
            return new DisplayHold(display);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"libX11 is not available to check display '{x11}': {ex.Message}";
            return null;
        }
    }

    private sealed class DisplayHold(IntPtr display) : IDisposable
    {
        private IntPtr display = display;

        public void Dispose()
        {
            if (display == IntPtr.Zero) return;
            _ = XCloseDisplay(display);
            display = IntPtr.Zero;
        }
    }

    /// <summary>Sets a variable in the process's native environment too, so native libraries see it.</summary>
    public static void SetNativeVariable(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) _ = setenv(name, value, 1);
    }

    private static string? NativeVariable(string name)
    {
        var p = getenv(name);
        return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr getenv(string name);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
