/*
 * Runs the game program as a separate process and checks what it leaves behind: exit code, console
 * text and files in the data directory. One test forces a failure through an input script, the
 * other asks only for the version. Both work below a temporary root that is deleted afterwards.
 */
using System.Text.Json;

namespace Karvesh.Window.Tests.Hosting;

/// <summary>What a player is left with when the game fails, and the version line.</summary>
public sealed class CrashReportProcessTests : IDisposable
{
    /// <summary>
    /// The random suffix keeps runs from seeing each other's files.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "karvesh-crash-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void An_unhandled_error_leaves_its_stack_in_the_log_one_line_on_the_console_and_the_settings_saved()
    {
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(root);
        var script = Path.Combine(root, "crash.txt");
        File.WriteAllText(script, "1.0 crash\n");

        // --quit-after bounds the run in case the scripted crash never happens.
        var (code, _, err) = ProgramProcessTests.RunToEnd(null, "--headless", "--data-dir", data, "--input-script", script, "--quit-after", "30");

        var logPath = Path.Combine(data, "karvesh.log");
        Assert.Equal(3, code);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Only the last line is compared, so other output may come before it.
        Assert.Equal($"Karvesh: the game stopped on an unexpected error; the details are in {logPath}", lines[^1].TrimEnd('\r'));
        // Stack frames start with "at "; they belong in the log, not on the console.
        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        var log = File.ReadAllText(logPath);
        Assert.Contains("crash requested by the input script", log);
        Assert.Contains("at Karvesh.Hosting.ScriptCommands.ThrowIfCrashRequested", log);
        // The store was written out and is whole, with what the boot stored before the failure.
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
        Assert.True(saved.RootElement.TryGetProperty("ints", out _));
    }

    [Fact]
    public void Version_prints_the_version_and_starts_nothing()
    {
        var data = Path.Combine(root, "data");

        var (code, stdout, _) = ProgramProcessTests.RunToEnd(null, "--version", "--data-dir", data);

        Assert.Equal(0, code);
        // The pattern has no end anchor, so text may follow the three-part version.
        Assert.Matches(@"^Operation Karvesh: The Last Signal \d+\.\d+\.\d+", stdout);
        Assert.False(Directory.Exists(data));
    }

    public void Dispose()
    {
        // The version test creates no directory, and deleting a missing one would throw.
        if (Directory.Exists(root)) Directory.Delete(root, true);
    }
}
