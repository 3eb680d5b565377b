using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Karvesh.Window.Tests.Campaign;

/// <summary>
/// The whole game played by the automated player, headless, from a fresh data folder and the boot scene: its
/// analytics against the golden list kept beside this file, and the final total against the result panels.
/// </summary>
public sealed partial class FullPlaythroughTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>Set to 1 to write the list a run produces over the kept one (after a change to the level, say).</summary>
    public const string UpdateVariable = "KARVESH_UPDATE_GOLDEN";

    private const string GoldenName = "full-playthrough.golden";

    private readonly string root = Path.Combine(Path.GetTempPath(), "karvesh-playthrough-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void From_a_fresh_folder_the_game_plays_to_the_final_panel_with_the_golden_events_and_the_results_total()
    {
        var data = Path.Combine(root, "data");
        var (code, log) = Play("--headless", "--autoplay", "--seed", "1", "--data-dir", data, "--quit-after", "400");
        Assert.True(code == 0, $"exit code {code}:\n{Tail(log)}");

        // Everything before the campaign was done through the screens, not behind them.
        Assert.Contains("[Autoplay] consent form: pressing Consent", log);
        Assert.Contains("[Autoplay] main menu: pressing START CAMPAIGN", log);
        Assert.Contains("[Autoplay] difficulty: pressing MEDIUM", log);
        Assert.DoesNotContain("Consent form answered automatically", log);

        var events = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"));
        var actual = Golden(events);
        var golden = GoldenFile();
        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1")
        {
            File.WriteAllLines(golden, [.. File.ReadLines(golden).TakeWhile(l => l.StartsWith('#')), .. actual]);
            output.WriteLine($"wrote {actual.Count} events to {golden}");
        }
        var expected = File.ReadLines(golden).Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();
        AssertSameSequence(expected, actual);

        // The final panel's total is what the result panels showed, added up.
        var sectorScores = actual.Where(l => l.StartsWith("progression Complete campaign/sector_", StringComparison.Ordinal)).Select(Score).ToList();
        var campaign = Score(Assert.Single(actual, l => l.StartsWith("progression Complete campaign score=", StringComparison.Ordinal)));
        Assert.Equal(8, sectorScores.Count);
        Assert.Equal(sectorScores.Sum(), campaign);
        var over = OverLine().Match(log);
        Assert.True(over.Success, "no final panel in the log");
        Assert.Equal(campaign, int.Parse(over.Groups["total"].Value, CultureInfo.InvariantCulture));
        Assert.Equal(campaign, int.Parse(over.Groups["sum"].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The events that must stay put: progression with its score, the campaign's design events and the consent answer.
    /// The ad traffic around them is left out (which network fills is the simulation's business).
    /// </summary>
    internal static List<string> Golden(IEnumerable<string> jsonLines)
    {
        var list = new List<string>();
        foreach (var line in jsonLines)
        {
            if (line.Length == 0) continue;
            using var doc = JsonDocument.Parse(line);
            var e = doc.RootElement;
            switch (e.GetProperty("kind").GetString())
            {
                case "progression":
                    var parts = string.Join('/', e.GetProperty("parts").EnumerateArray().Select(p => p.GetString()));
                    var text = $"progression {e.GetProperty("status").GetString()} {parts}";
                    if (e.TryGetProperty("score", out var score) && score.ValueKind == JsonValueKind.Number) text += $" score={score.GetInt32()}";
                    list.Add(text);
                    break;
                case "design":
                    var id = e.GetProperty("id").GetString() ?? "";
                    if (!id.StartsWith("Ads:", StringComparison.Ordinal) || id.StartsWith("Ads:Consent:", StringComparison.Ordinal)) list.Add("design " + id);
                    break;
            }
        }
        return list;
    }

    private static void AssertSameSequence(List<string> expected, List<string> actual)
    {
        if (expected.SequenceEqual(actual)) return;
        var at = 0;
        while (at < expected.Count && at < actual.Count && expected[at] == actual[at]) at++;
        Assert.Fail($"the events differ from {GoldenName} at entry {at + 1}: expected \"{(at < expected.Count ? expected[at] : "(end)")}\", " +
            $"got \"{(at < actual.Count ? actual[at] : "(end)")}\".\nThe run's list:\n{string.Join('\n', actual)}\n" +
            $"(after an intended change, run the test with {UpdateVariable}=1 to keep the new list)");
    }

    private static int Score(string line) => int.Parse(line[(line.LastIndexOf("score=", StringComparison.Ordinal) + 6)..], CultureInfo.InvariantCulture);

    private static string GoldenFile([CallerFilePath] string source = "")
    {
        // Written back beside the source when updating; read from there too, so an update is what the next run checks.
        var beside = Path.Combine(Path.GetDirectoryName(source) ?? "", GoldenName);
        return File.Exists(beside) ? beside : Path.Combine(AppContext.BaseDirectory, "Campaign", GoldenName);
    }

    private (int Code, string Log) Play(params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Karvesh.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        var wall = Stopwatch.StartNew();
        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(450_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the playthrough did not end within 450 s");
        }
        output.WriteLine($"played in {wall.Elapsed.TotalSeconds:0.0} s wall");
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private static string Tail(string log) => string.Join('\n', log.Split('\n').Where(l => l.Contains("[Autoplay]") || l.Contains("ERROR")).TakeLast(20));

    [GeneratedRegex("""\[Autoplay\] the campaign is over: "Total score : (?<total>\d+)"; the results showed [0-9 +]* \(sum (?<sum>\d+), stored total at the start 0\)""")]
    private static partial Regex OverLine();

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, true);
    }
}
