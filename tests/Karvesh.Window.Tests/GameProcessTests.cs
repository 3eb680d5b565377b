using System.Diagnostics;
using Xunit.Abstractions;

namespace Karvesh.Window.Tests;

/// <summary>The game program itself in a real window, driven by real input events from xdotool.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameProcessTests(XvfbFixture display, ITestOutputHelper output) : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "karvesh-wt-" + Guid.NewGuid().ToString("N"));

    [WindowFact]
    public void Showcase_button_answers_a_real_click_and_a_real_key_press()
    {
        Assert.True(display.Available, display.Reason);
        var shot = Path.Combine(RenderWindowTests.OutputDir, "showcase-process.png");
        using var game = new GameSession(output, "--data-dir", dataDir, "--scene", "EngineShowcase", "--quit-after", "180");
        game.WaitForLine("ready: EngineShowcase");
        // The button sits centred, 70 reference pixels above the bottom: (640, 643) in a 1280x720 window; its
        // orange face is on screen once the scene draws.
        game.WaitForPicture(shot, img => GameSession.Luma(img, 960, 945, 300, 30) > 80, "the showcase's button on screen");
        // One xdotool call for the whole gesture: the server lets go of a fake press when its client leaves. The
        // window keeps no queue of mouse presses, so the button is held over several frames, as a hand holds it.
        Run("xdotool", "windowfocus", "--sync", game.Window, "mousemove", "--window", game.Window, "640", "643", "sleep", "0.2", "mousedown", "1", "sleep", "0.4", "mouseup", "1");
        game.WaitForLine("INFO [Showcase] Covering fire called (1)");
        game.Press("Return");
        game.WaitForLine("INFO [Showcase] Covering fire called (2)");
        game.Screenshot(shot);
        Assert.False(game.Saw("Exception"));
        WindowAssert.LooksLikeAScene(shot, output);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_with_one()
    {
        using var game = StartGame(env: new() { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" }, "--data-dir", dataDir);
        var err = game.StandardError.ReadToEnd();
        Assert.True(game.WaitForExit(30_000));
        Assert.Equal(1, game.ExitCode);
        Assert.Contains("no usable display", err);
        Assert.DoesNotContain("Exception", err);
    }

    [WindowFact]
    public void Raw_bench_on_a_scene_without_a_camera_says_so_in_one_line()
    {
        Assert.True(display.Available, display.Reason);
        var (code, _, err) = Hosting.ProgramProcessTests.RunToEnd(null, "--data-dir", dataDir, "--scene", "Boot", "--bench", "--bench-raw", "--bench-frames", "5");
        output.WriteLine(err);
        Assert.Equal(2, code);
        // The sound library's own complaints about a machine without a sound card are not ours.
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("Karvesh:", StringComparison.Ordinal));
        Assert.Contains("--bench-raw needs a scene with a camera", line);
        Assert.DoesNotContain("Exception", err);
    }

    [WindowFact]
    public void A_display_where_no_window_can_be_made_gets_one_clear_line_and_exit_code_one()
    {
        // An X server without GLX: the display opens, but GLFW cannot make a window there and raylib would crash.
        // Xvfb picks a free display itself: a machine can hold stale sockets of servers that were killed.
        using var xvfb = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 640x480x24 -nolisten tcp -extension GLX")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        try
        {
            var read = xvfb.StandardOutput.ReadLineAsync();
            Assert.True(read.Wait(TimeSpan.FromSeconds(10)), "Xvfb did not report its display");
            var n = int.Parse(read.Result!.Trim(), System.Globalization.CultureInfo.InvariantCulture);
            using var game = StartGame(env: new() { ["DISPLAY"] = $":{n}", ["WAYLAND_DISPLAY"] = "" }, "--data-dir", dataDir, "--quit-after", "5");
            var err = game.StandardError.ReadToEnd();
            Assert.True(game.WaitForExit(30_000));
            output.WriteLine(err);
            Assert.Equal(1, game.ExitCode);
            var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.StartsWith("Karvesh: no usable display", lines[0]);
            Assert.Contains("GLX", lines[0]);
        }
        finally
        {
            xvfb.Kill();
            xvfb.WaitForExit(5000);
        }
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--window", "tiny")]
    public void Bad_options_exit_with_two(params string[] args)
    {
        using var game = StartGame(args);
        var err = game.StandardError.ReadToEnd();
        Assert.True(game.WaitForExit(30_000));
        Assert.Equal(2, game.ExitCode);
        Assert.Contains("Karvesh:", err);
    }

    internal static Process StartGame(params string[] args) => StartGame(null, args);

    internal static Process StartGame(Dictionary<string, string>? env, params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Karvesh.dll");
        var psi = new ProcessStartInfo(Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        var process = Process.Start(psi)!;
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        return process;
    }

    internal static string Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd();
        var err = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(60_000)) p.Kill();
        Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)} failed: {err}");
        return text;
    }

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }
}
