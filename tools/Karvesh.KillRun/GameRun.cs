using System.Collections.Concurrent;
using System.Diagnostics;

namespace Karvesh.KillRun;

/// <summary>
/// One start of the game on a data folder: headless, the campaign played by the automated player. Reads what it
/// prints and polls the settings file while it runs, and kills it (SIGKILL) when <see cref="KillWhen"/> says so.
/// </summary>
public sealed class GameRun
{
    private static readonly TimeSpan PollEvery = TimeSpan.FromMilliseconds(8);

    /// <summary>Decides, with each new line and otherwise on the poll, whether to kill now.</summary>
    public delegate bool KillRule(TimeSpan sinceStart, IReadOnlyList<string> lines);

    public required string GamePath { get; init; }

    public required string DataFolder { get; init; }

    public required int Seed { get; init; }

    public required KillRule KillWhen { get; init; }

    /// <summary>The run is killed as hung after this long whatever the rule says.</summary>
    public TimeSpan Limit { get; init; } = TimeSpan.FromMinutes(3);

    /// <summary>Everything the game printed, in order (standard output and error interleaved as they came).</summary>
    public List<string> Lines { get; } = new();

    /// <summary>Every distinct state the settings file held while the game ran, in order.</summary>
    public List<StoredProgress> Polled { get; } = new();

    /// <summary>Polls that found settings.json there but not parsing (a write that was not atomic).</summary>
    public int UnreadablePolls { get; private set; }

    public bool Killed { get; private set; }

    public bool Hung { get; private set; }

    public int ExitCode { get; private set; }

    public TimeSpan Elapsed { get; private set; }

    public void Run()
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(GamePath);
        foreach (var a in new[] { "--data-dir", DataFolder, "--scene", "Campaign", "--autoplay", "--headless", "--seed", Seed.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        var queue = new BlockingCollection<string>();
        using var game = new Process { StartInfo = psi };
        game.OutputDataReceived += (_, e) => { if (e.Data is { } l) queue.Add(l); };
        game.ErrorDataReceived += (_, e) => { if (e.Data is { } l) queue.Add(l); };
        var watch = Stopwatch.StartNew();
        game.Start();
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        var settings = Path.Combine(DataFolder, "settings.json");
        while (true)
        {
            while (queue.TryTake(out var line)) Lines.Add(line);
            Poll(settings);
            if (game.HasExited) break;
            if (watch.Elapsed > Limit) Hung = true;
            if (Hung || KillWhen(watch.Elapsed, Lines))
            {
                game.Kill(); // SIGKILL: no finally block, no flush, no quit of the game's own
                Killed = true;
                break;
            }
            queue.TryTake(out var next, PollEvery);
            if (next is not null) Lines.Add(next);
        }
        game.WaitForExit();
        Elapsed = watch.Elapsed;
        ExitCode = game.ExitCode;
        while (queue.TryTake(out var line)) Lines.Add(line);
        Poll(settings);
    }

    private void Poll(string settings)
    {
        try
        {
            if (!File.Exists(settings)) return;
            // The file is only ever renamed into place whole, so a poll must never catch it half written.
            var s = StoredProgress.TryParse(StoredProgress.ReadShared(settings), out _);
            if (s is null) UnreadablePolls++;
            else if (Polled.Count == 0 || Polled[^1] != s) Polled.Add(s);
        }
        catch (IOException)
        {
            // Renamed away between the check and the open: the next poll sees the new file.
        }
    }

    private static string DotnetHost() =>
        Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
}
