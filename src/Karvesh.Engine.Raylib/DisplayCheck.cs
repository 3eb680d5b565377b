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
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            reason = "";
            return true;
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
            return false;
        }
        try
        {
            var display = XOpenDisplay(x11);
            if (display == IntPtr.Zero)
            {
                reason = $"cannot open X display '{x11}' (is the X server or Xvfb running?)";
                return false;
            }
            _ = XCloseDisplay(display);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"libX11 is not available to check display '{x11}': {ex.Message}";
            return false;
        }
        reason = "";
        return true;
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
}
