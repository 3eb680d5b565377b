using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Karvesh.Engine.Storage;
using Xunit.Abstractions;

namespace Karvesh.Engine.Tests.Settings;

/// <summary>
/// A real process with the store open, killed (SIGKILL) at random moments: while the store recovers a damaged
/// or missing file at start, and while it writes steadily. Whatever the moment, no write the process confirmed
/// is lost, and the folder always keeps a copy that loads.
/// </summary>
public sealed class StoreCrashTests(ITestOutputHelper output)
{
    private const int Lanes = 4;
    private const int KillsWanted = 320;
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(40);

    [Fact]
    public void Kills_at_random_moments_never_lose_a_confirmed_write_nor_every_good_copy()
    {
        var seed = Environment.TickCount;
        var deadline = Stopwatch.StartNew();
        var results = new LaneResult[Lanes];
        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
        {
            results[lane] = RunLane(new Random(seed + lane), KillsWanted / Lanes, deadline);
        });

        var kills = results.Sum(r => r.Kills);
        var early = results.Sum(r => r.KilledWhileOpening);
        var opening = results.Select(r => r.OpeningMs).Order().ToList();
        var recoveries = results.Sum(r => r.RecoveryRounds);
        var confirmed = results.Sum(r => r.Confirmed);
        var failures = results.SelectMany(r => r.Failures).ToList();
        output.WriteLine($"seed={seed} kills={kills} killed_while_opening={early} recovery_rounds={recoveries} confirmed_writes={confirmed} losses={failures.Count} in {deadline.Elapsed.TotalSeconds:0.0} s");
        output.WriteLine($"recovery takes about {string.Join(", ", opening.Select(ms => ms.ToString("0.0", CultureInfo.InvariantCulture)))} ms (one figure a lane)");
        foreach (var failure in failures.Take(20))
            output.WriteLine(failure);

        Assert.Empty(failures);
        // Enough kills to mean something even on a slow, busy machine; the budget bounds the time.
        Assert.True(kills >= 100, $"only {kills} kills in {Budget.TotalSeconds} s");
        Assert.True(early >= 10, $"only {early} kills landed before the store had opened");
    }

    private sealed record LaneResult(int Kills, int KilledWhileOpening, int RecoveryRounds, long Confirmed, double OpeningMs, List<string> Failures);

    private static LaneResult RunLane(Random random, int killsWanted, Stopwatch deadline)
    {
        using var folder = new TempFolder();
        var failures = new List<string>();
        int kills = 0, early = 0, recoveries = 0;
        long confirmedTotal = 0;
        // The least the folder must load: the newest write confirmed, lowered only by the damage this test does itself.
        var floor = -1;
        // How long the store takes to open with a recovery to do, learnt from the rounds that got that far; the
        // recovery kills are spread over that span and a little beyond.
        var openingMs = 60.0;
        for (var round = 0; kills < killsWanted && deadline.Elapsed < Budget && failures.Count == 0; round++)
        {
            var recovery = round % 3 == 2 && Damage(folder.Path, random);
            if (recovery)
            {
                recoveries++;
                floor = BestLoadable(folder.Path);
            }

            var (lines, killedEarly) = StartAndKill(folder.Path, random, recovery ? random.NextDouble() * openingMs * 1.3 : null);
            kills++;
            if (killedEarly) early++;

            foreach (var line in lines)
            {
                var parts = line.Split(' ');
                if (parts.Length < 2 || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                    continue;
                if (recovery && parts[0] == "opened" && parts.Length == 3)
                    openingMs = 0.7 * openingMs + 0.3 * double.Parse(parts[2], CultureInfo.InvariantCulture);
                if (parts[0] == "opened" && n < floor)
                    failures.Add($"round {round}: the store opened with {n} where {floor} was on the disk");
                if (parts[0] == "confirmed")
                {
                    floor = Math.Max(floor, n);
                    confirmedTotal++;
                }
            }

            var best = BestLoadable(folder.Path);
            if (best < floor)
                failures.Add($"round {round} ({(recovery ? "recovery" : "steady")}, killed {(killedEarly ? "while opening" : "while writing")}): " +
                    $"the folder loads {(best < 0 ? "nothing" : best.ToString(CultureInfo.InvariantCulture))} after {floor} was confirmed; files: {Listing(folder.Path)}");

            // The set-aside copies are for people; they pile up here only because this test damages the file so often.
            foreach (var aside in Directory.GetFiles(folder.Path, "*" + SettingsStore.CorruptSuffix + "*"))
                File.Delete(aside);
        }
        return new LaneResult(kills, early, recoveries, confirmedTotal, openingMs, failures);
    }

    /// <summary>Damages the folder the ways crashes and players do; false when there was nothing to damage yet.</summary>
    private static bool Damage(string folder, Random random)
    {
        var main = Path.Combine(folder, SettingsStore.FileName);
        var backup = main + SettingsStore.BackupSuffix;
        if (!IsGood(main) || !IsGood(backup))
            return false;
        switch (random.Next(3))
        {
            case 0:
                File.Delete(main); // lost between rename steps, or deleted by hand
                break;
            case 1:
                var bytes = File.ReadAllBytes(main);
                File.WriteAllBytes(main, bytes.AsSpan(0, random.Next(1, bytes.Length - 1)).ToArray()); // cut short
                break;
            default:
                File.WriteAllBytes(main, []); // renamed but never written
                break;
        }
        return true;
    }

    /// <summary>Starts the child, kills it at a random moment, and returns what it said before it died.</summary>
    /// <param name="killInRecoveryMs">When given, the kill comes this long after the store starts opening; else at a random moment of the steady writing.</param>
    private static (List<string> Lines, bool KilledWhileOpening) StartAndKill(string folder, Random random, double? killInRecoveryMs)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Karvesh.StoreCrashChild.dll"));
        psi.ArgumentList.Add(folder);
        var lines = new BlockingCollection<string>();
        using var child = Process.Start(psi)!;
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line) lines.Add(line);
        };
        child.ErrorDataReceived += (_, _) => { };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();

        var said = new List<string>();
        bool WaitFor(string prefix)
        {
            while (lines.TryTake(out var line, TimeSpan.FromSeconds(30)))
            {
                said.Add(line);
                if (line.StartsWith(prefix, StringComparison.Ordinal)) return true;
            }
            return false;
        }

        if (killInRecoveryMs is { } delay)
        {
            if (WaitFor("recovering")) SpinFor(delay);
        }
        else if (WaitFor("opened"))
        {
            SpinFor(random.NextDouble() * 80.0);
        }
        try
        {
            child.Kill();
        }
        catch (InvalidOperationException)
        {
            // Already gone (it failed on its own): what it said still counts.
        }
        child.WaitForExit();
        while (lines.TryTake(out var rest)) said.Add(rest);
        return (said, !said.Exists(l => l.StartsWith("opened", StringComparison.Ordinal)));
    }

    private static void SpinFor(double milliseconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalMilliseconds < milliseconds) Thread.SpinWait(50);
    }

    /// <summary>What a store opened on the folder now would load, read without touching anything; -1 when nothing loads.</summary>
    private static int BestLoadable(string folder)
    {
        var main = Path.Combine(folder, SettingsStore.FileName);
        foreach (var path in new[] { main, main + SettingsStore.BackupSuffix })
        {
            if (TryRead(path, out var data))
                return data.Ints.GetValueOrDefault("Counter", 0);
        }
        return -1;
    }

    private static bool IsGood(string path) => TryRead(path, out _);

    private static bool TryRead(string path, out SettingsData data)
    {
        data = new SettingsData();
        if (!File.Exists(path)) return false;
        var bytes = File.ReadAllBytes(path);
        return bytes.Length <= SettingsFileFormat.MaxFileBytes && SettingsFileFormat.TryParse(bytes, out data, [], out _);
    }

    private static string Listing(string folder) =>
        string.Join(", ", Directory.GetFiles(folder).Select(f => $"{Path.GetFileName(f)} ({new FileInfo(f).Length} B)"));

    private static string DotnetHost() =>
        Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
}
