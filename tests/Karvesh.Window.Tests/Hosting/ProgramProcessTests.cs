/*
 * Starts the built game as a child process with --headless and judges each run by its exit code,
 * its two output streams and what it leaves on disk. RunToEnd starts a game, waits for its end and
 * hands back all three results; the lock test also keeps a first game alive while a second one
 * tries the same folder. Paths hang off one random root in the temp folder. xUnit builds a new
 * instance per test case, so no two cases share a root, and Dispose removes it afterwards.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Karvesh.Window.Tests.Hosting;

/// <summary>The program started as a player or a script starts it, without a window: its refusals and its start-up order.</summary>
public sealed class ProgramProcessTests(ITestOutputHelper output) : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "karvesh-cli-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Only named here: the tests leave it to the game to create, so its absence shows that a run
    /// was refused early.
    /// </summary>
    private string DataDir => Path.Combine(root, "data");

    [Fact]
    public void An_unknown_scene_is_refused_before_anything_is_created()
    {
        var (code, _, err) = RunToEnd(null, "--headless", "--data-dir", DataDir, "--scene", "Nowhere");

        Assert.Equal(2, code);
        Assert.Contains("unknown scene 'Nowhere'", err);
        Assert.Contains("EngineShowcase", err);
        Assert.False(Directory.Exists(DataDir), "the data folder was created for a run that never started");
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void An_empty_data_folder_is_refused_instead_of_falling_back_to_the_players_own(string blank)
    {
        // Should the game fall back after all, it falls back here and not onto this machine's real saves.
        var home = Path.Combine(root, "home");
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = home, ["HOME"] = home };

        // Were the blank accepted, --quit-after would end the run by itself, so the failure would
        // show as a wrong exit code and not as a timeout.
        var (code, _, err) = RunToEnd(env, "--headless", "--quit-after", "0.5", "--data-dir", blank);

        Assert.Equal(2, code);
        Assert.Contains("--data-dir", err);
        Assert.False(Directory.Exists(Path.Combine(home, "Karvesh")), "the per-user folder was used");
    }

    [Fact]
    public void A_second_game_on_one_data_folder_is_refused_in_one_line()
    {
        using var first = GameProcessTests.StartGame("--headless", "--data-dir", DataDir, "--quit-after", "60");
        try
        {
            // The holder writes its process id into the lock file once it holds the folder.
            var log = Path.Combine(DataDir, "karvesh.log");
            var lockFile = Path.Combine(DataDir, "karvesh.lock");
            var deadline = Stopwatch.StartNew();
            // The log must exist too, because it is read right after the loop and a missing file
            // would throw there.
            while (!(File.Exists(lockFile) && new FileInfo(lockFile).Length > 0 && File.Exists(log)))
            {
                // Reading to the end is only done once the process has exited; on a live game it
                // would block.
                if (first.HasExited) Assert.Fail("the first game ended early: " + first.StandardError.ReadToEnd());
                Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(60), "the first game never started");
                Thread.Sleep(50);
            }
            // The first game keeps running and may append more, so the later check compares a
            // prefix and not the whole text.
            var logBefore = File.ReadAllText(log);

            var (code, _, err) = RunToEnd(null, "--headless", "--data-dir", DataDir, "--quit-after", "5");

            output.WriteLine(err);
            Assert.Equal(2, code);
            // The message's closing newline would give an empty second entry; dropping empty ones
            // lets Single count real lines.
            var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("another Karvesh is already using the data folder", line);
            Assert.False(first.HasExited);
            // The refused game wrote nothing: not to the log, not to the settings.
            Assert.StartsWith(logBefore, File.ReadAllText(log));
            Assert.DoesNotContain("Headless run ended", File.ReadAllText(log));
        }
        finally
        {
            if (!first.HasExited) first.Kill();
            // Kill can return before the process is gone, and the restart below needs the folder
            // released.
            first.WaitForExit(10_000);
        }

        // Killed, the first game let go of the folder: the next one starts.
        var (again, _, againErr) = RunToEnd(null, "--headless", "--data-dir", DataDir, "--quit-after", "0.5");
        Assert.True(again == 0, againErr);
    }

    [Fact]
    public void A_headless_screenshot_is_warned_about_and_the_run_goes_on()
    {
        var shot = Path.Combine(root, "never.png");

        var (code, _, err) = RunToEnd(null, "--headless", "--data-dir", DataDir, "--quit-after", "0.5", "--screenshot", shot);

        Assert.Equal(0, code);
        Assert.Contains("nothing to capture", err);
        Assert.False(File.Exists(shot));
    }

    [Fact]
    public void A_benchmark_without_a_scene_measures_the_showcase()
    {
        var (code, stdout, err) = RunToEnd(null, "--headless", "--data-dir", DataDir, "--bench", "--bench-frames", "5");

        Assert.True(code == 0, err);
        Assert.Contains("bench_scene=EngineShowcase", stdout);
        Assert.Contains("frames=5", stdout);
    }

    /// <summary>Runs the game to its end (at most a minute) and returns its exit code and output.</summary>
    internal static (int Code, string Stdout, string Stderr) RunToEnd(Dictionary<string, string>? env, params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Karvesh.dll");
        var psi = new ProcessStartInfo(Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Each argument is passed on its own, without quoting, so the blank folder names "" and "
        // " reach the game intact.
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // These entries are laid over the inherited environment and do not replace it.
        if (env is not null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        using var process = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills an unread pipe would block and
        // never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            Assert.Fail("the game did not end within a minute");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    public void Dispose()
    {
        // A refused run may have created nothing, and deleting a missing folder throws.
        if (Directory.Exists(root)) Directory.Delete(root, true);
    }
}
