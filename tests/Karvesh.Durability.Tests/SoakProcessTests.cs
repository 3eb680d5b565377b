using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Karvesh.Durability.Tests;

/// <summary>
/// A short soak of the real program: seven minutes of game time under random input, network drops and ad faults,
/// from the airfield, so that it reaches the final panel and starts the campaign again (intro and all) on the way.
/// </summary>
public sealed partial class SoakProcessTests(ITestOutputHelper output)
{
    private const string AtTheAirfield =
        "{\"ints\":{\"SavePoint\":7,\"SavePast\":6,\"Total\":1000,\"TotalPast\":800,\"StoryIntroPlayed\":1},\"floats\":{},\"strings\":{\"SimUmpConsentAnswer\":\"personalized\"}}";

    [Fact]
    public void A_short_soak_through_a_campaign_restart_ends_clean_with_one_result_per_rewarded_request()
    {
        var data = Directory.CreateTempSubdirectory("karvesh-soak-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(data, "settings.json"), AtTheAirfield);
            // A fixed seed: the campaign must reach its end inside the soak, and a death too many could keep it from it.
            const int seed = 2;
            var (code, lines) = Run("--data-dir", data, "--autoplay", "--headless", "--soak", "420", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var report = lines.Where(l => l.Contains("[Soak]", StringComparison.Ordinal)).ToList();
            output.WriteLine($"seed {seed}");
            foreach (var line in report) output.WriteLine(line);

            Assert.True(code == 0, $"exit code {code}: {string.Join(" | ", lines.TakeLast(8))}");
            Assert.Contains(report, l => l.Contains("[Soak] exceptions 0; error lines: 0 unexpected", StringComparison.Ordinal));
            var rewarded = report.Select(l => RewardedLine().Match(l)).Single(m => m.Success);
            var requests = int.Parse(rewarded.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            var results = int.Parse(rewarded.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
            // At most the last request may still be on screen when the time is up.
            Assert.InRange(requests - results, 0, 1);
            Assert.Contains(report, l => l.StartsWith("INFO [Soak] growth after the", StringComparison.Ordinal));
            // The campaign started again: the new scene placed the player at the first save point, after the restart.
            var restarted = lines.FindIndex(l => l.Contains("[Soak] campaign 1 finished", StringComparison.Ordinal));
            Assert.True(restarted >= 0, "the campaign never finished");
            Assert.Contains(lines.Skip(restarted), l => l.Contains("[SavePoint] save point 0 places the player; campaign total 0", StringComparison.Ordinal));
            Assert.Contains("INFO [Soak] passed", report);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [GeneratedRegex(@"\[Soak\] rewarded: (\d+) requests, (\d+) results")]
    private static partial Regex RewardedLine();

    private static (int Code, List<string> Lines) Run(params string[] args)
    {
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Karvesh.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        var err = game.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (game.StandardOutput.ReadLine() is { } line) lines.Add(line);
        if (!game.WaitForExit(120_000))
        {
            game.Kill();
            Assert.Fail("the soak did not end within two minutes");
        }
        lines.AddRange(err.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        return (game.ExitCode, lines);
    }
}
