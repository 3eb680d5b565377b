using System.Diagnostics;
using Karvesh.Engine.Raylib;

namespace Karvesh.Window.Tests;

/// <summary>
/// Makes sure there is a display to open the window on: the session's own when it works, else a private
/// Xvfb on a free display number it picks itself, stopped again when the tests are done.
/// </summary>
public sealed class XvfbFixture : IDisposable
{
    private readonly Process? xvfb;

    public XvfbFixture()
    {
        if (DisplayCheck.IsDisplayAvailable(out var reason))
        {
            Reason = "";
            return;
        }
        if (!OperatingSystem.IsLinux())
        {
            Reason = reason;
            return;
        }
        for (var attempt = 0; attempt < 3; attempt++)
        {
            Process? p;
            try
            {
                // -displayfd: the server takes the first free display number itself and says which, so two test runs
                // on one machine never pick the same number and end up sharing (and killing) one server.
                // -noreset: without it the server resets whenever its last client leaves (the display check, an
                // xdotool run), and a window opened during the reset crashes the test host.
                p = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp -noreset")
                {
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                });
            }
            catch (Exception ex)
            {
                Reason = $"cannot start Xvfb: {ex.Message}";
                return;
            }
            if (p is null) continue;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(line.Result, out var n) && !p.HasExited)
            {
                DisplayCheck.SetNativeVariable("DISPLAY", $":{n}");
                var until = DateTime.UtcNow.AddSeconds(10);
                while (DateTime.UtcNow < until && !p.HasExited)
                {
                    if (DisplayCheck.IsDisplayAvailable(out _))
                    {
                        xvfb = p;
                        Reason = "";
                        return;
                    }
                    Thread.Sleep(50);
                }
            }
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        Reason = "Xvfb did not start";
    }

    private RaylibWindow? window;

    /// <summary>
    /// One window for every in-process test: raylib keeps its window hints and GLFW state between windows, and
    /// opening and closing windows again and again in one process has crashed the test host under software GL.
    /// </summary>
    public RaylibWindow Window => window ??= OpenSharedWindow();

    private static RaylibWindow OpenSharedWindow()
    {
        var w = new RaylibWindow(1280, 720, msaa: false);
        // Its own title, so tests that look for the game program's window by name never find this one.
        Raylib_cs.Raylib.SetWindowTitle("Karvesh window tests");
        return w;
    }

    /// <summary>Empty when a display is available; otherwise why not.</summary>
    public string Reason { get; }

    public bool Available => Reason.Length == 0;

    public void Dispose()
    {
        window?.Dispose();
        if (xvfb is null) return;
        try
        {
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.WaitForExit(5000);
        }
        finally
        {
            xvfb.Dispose();
        }
    }
}
