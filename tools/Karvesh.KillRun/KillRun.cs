using System.Globalization;
using System.Text.RegularExpressions;

namespace Karvesh.KillRun;

/// <summary>
/// Plays the campaign headless on one data folder and kills the game at random moments (seeded), starting it again on
/// the same folder each time, until it has been killed <see cref="Kills"/> times; then lets it play to the final
/// panel. After every kill: the settings file (or its backup) must parse and hold a state the game's writes produce
/// (<see cref="ProgressLedger"/>); every state seen while the game ran is held to the same rules; and the next start
/// must place the player at the stored save point with the stored total and ammunition. A playthrough that reaches
/// the final panel before enough kills starts again on a fresh folder.
/// </summary>
public sealed partial class KillRun
{
    public required string GamePath { get; init; }

    public required string WorkFolder { get; init; }

    public int Kills { get; init; } = 100;

    public int Seed { get; init; } = 1;

    /// <summary>Each line of progress, as it happens.</summary>
    public Action<string> Say { get; init; } = _ => { };

    public sealed class Report
    {
        public int Kills;
        public int Starts;
        public int Playthroughs;
        public int Finished;
        public int KilledAtAResult;
        public int KilledBeforeTheWrite;
        public int KilledEarly;
        public int KilledAnywhere;
        public int StatesChecked;
        public int ResumesChecked;
        public int BackupUsed;
        public int NothingWrittenYet;
        public int UnreadablePolls;
        public readonly List<string> Losses = new();

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"kills={Kills} starts={Starts} restarts={Starts - Playthroughs} playthroughs={Playthroughs} finished={Finished} " +
            $"killed_at_a_result={KilledAtAResult} (before_its_write={KilledBeforeTheWrite}) killed_starting={KilledEarly} killed_anywhere={KilledAnywhere} " +
            $"states_checked={StatesChecked} resumes_checked={ResumesChecked} backup_used={BackupUsed} killed_before_a_first_write={NothingWrittenYet} unreadable_polls={UnreadablePolls} losses={Losses.Count}");
    }

    public Report Run()
    {
        var random = new Random(Seed);
        var report = new Report();
        while (report.Kills < Kills && report.Losses.Count == 0)
            Playthrough(random, report, Path.Combine(WorkFolder, "play-" + report.Playthroughs.ToString(CultureInfo.InvariantCulture)));
        return report;
    }

    private void Playthrough(Random random, Report report, string folder)
    {
        report.Playthroughs++;
        Directory.CreateDirectory(folder);
        var ledger = new ProgressLedger();
        var expected = StoredProgress.Fresh;
        while (report.Losses.Count == 0)
        {
            var killing = report.Kills < Kills;
            var (rule, kind) = killing ? PickRule(random) : ((_, _) => false, "none");
            var run = new GameRun { GamePath = GamePath, DataFolder = folder, Seed = random.Next(), KillWhen = rule };
            run.Run();
            report.Starts++;
            var start = report.Starts;
            void Lose(string what) => report.Losses.Add($"start {start} ({kind}): {what}");

            foreach (var line in run.Lines)
                if (ResultLine().Match(line) is { Success: true } m)
                    ledger.ResultShown(Int(m.Groups[1]), Int(m.Groups[2]));
            CheckResume(run, expected, Lose);
            report.ResumesChecked += run.Lines.Exists(l => PlacedLine().IsMatch(l)) ? 1 : 0;
            foreach (var state in run.Polled)
            {
                report.StatesChecked++;
                foreach (var fault in ledger.Check(state)) Lose("while it ran: " + fault);
            }
            report.UnreadablePolls += run.UnreadablePolls;
            if (run.UnreadablePolls > 0) Lose($"settings.json was caught unreadable {run.UnreadablePolls} times while the game ran");
            if (run.Hung) Lose($"the game neither finished nor reached its kill moment in {run.Limit.TotalSeconds:0} s; last lines: {Tail(run)}");

            var stored = StoredProgress.Load(folder, out var source);
            if (source.EndsWith(".bak", StringComparison.Ordinal)) report.BackupUsed++;
            else if (source != "settings.json") report.NothingWrittenYet++;
            if (stored is null)
            {
                Lose($"no settings file that parses: {source}");
                return;
            }
            report.StatesChecked++;
            foreach (var fault in ledger.Check(stored)) Lose($"after the {(run.Killed ? "kill" : "exit")}: {fault}");
            expected = stored;

            if (run.Killed && !run.Hung)
            {
                report.Kills++;
                switch (kind)
                {
                    case "at a result":
                        report.KilledAtAResult++;
                        // The kill beat the sector's write to the disk: the folder holds the save point before it.
                        if (run.Lines.FindLast(l => JudgedLine().IsMatch(l)) is { } judged && JudgedLine().Match(judged) is var j
                            && j.Groups[2].Value == "passed" && Int(j.Groups[1]) <= ProgressLedger.LastSavePoint && stored.SavePoint != Int(j.Groups[1]))
                            report.KilledBeforeTheWrite++;
                        break;
                    case "starting": report.KilledEarly++; break;
                    default: report.KilledAnywhere++; break;
                }
                Say(string.Create(CultureInfo.InvariantCulture, $"kill {report.Kills} ({kind}, {run.Elapsed.TotalSeconds:0.00} s in): stored {stored} [{source}]"));
                continue;
            }
            if (run.Killed) return;
            CheckFinish(run, ledger, Lose);
            report.Finished++;
            Say(string.Create(CultureInfo.InvariantCulture, $"playthrough {report.Playthroughs} reached its end (exit {run.ExitCode}) after {report.Starts} starts: {run.Lines.FindLast(l => l.Contains("the campaign is over", StringComparison.Ordinal))}"));
            return;
        }
    }

    /// <summary>
    /// The moment of the kill: most often just after a sector is judged (the game is writing its progress then),
    /// else during start-up (the store is opening and the scene loading), else anywhere in the first seconds.
    /// </summary>
    private static (GameRun.KillRule Rule, string Kind) PickRule(Random random)
    {
        var roll = random.NextDouble();
        if (roll < 0.45)
        {
            var nth = random.Next(1, 3);
            // Half the time within a few milliseconds: the frame's end hands the write over, and the disk takes it soon after.
            var after = TimeSpan.FromMilliseconds(random.NextDouble() * (random.Next(2) == 0 ? 3 : 30));
            TimeSpan? seenAt = null;
            return ((since, lines) =>
            {
                if (seenAt is null && lines.Count(l => l.Contains("[Statistics] sector ", StringComparison.Ordinal)) >= nth) seenAt = since;
                // A run that dies or stalls before its result is killed all the same, later.
                return (seenAt is { } t && since - t >= after) || since > TimeSpan.FromSeconds(60);
            }, "at a result");
        }
        if (roll < 0.65)
        {
            var at = TimeSpan.FromSeconds(random.NextDouble() * 1.5);
            return ((since, _) => since >= at, "starting");
        }
        var when = TimeSpan.FromSeconds(0.5 + random.NextDouble() * 6);
        return ((since, _) => since >= when, "anywhere");
    }

    /// <summary>The start placed the player at the save point that was stored, with the stored total and ammunition.</summary>
    private static void CheckResume(GameRun run, StoredProgress expected, Action<string> lose)
    {
        var placed = run.Lines.Find(l => PlacedLine().IsMatch(l));
        if (placed is not null)
        {
            var m = PlacedLine().Match(placed);
            var (at, total) = (Int(m.Groups[1]), Int(m.Groups[2]));
            if (at != (expected.SavePoint ?? 0) || total != (expected.Total ?? 0))
                lose($"the game resumed at save point {at} with total {total}, but the folder held {expected}");
        }
        var carried = run.Lines.Find(l => CarriedLine().IsMatch(l));
        if (carried is not null && expected.Rifle is not null)
        {
            var m = CarriedLine().Match(carried);
            var ammo = ((int?)Int(m.Groups[1]), (int?)Int(m.Groups[2]), (int?)Int(m.Groups[3]));
            if (ammo != expected.Ammo)
                lose($"the game resumed carrying {ammo}, but the folder held {expected}");
        }
    }

    /// <summary>The uninterrupted last start reached the final panel, with the stored total plus the gunship's score.</summary>
    private static void CheckFinish(GameRun run, ProgressLedger ledger, Action<string> lose)
    {
        if (run.ExitCode != 0)
        {
            lose($"the last start ended with exit code {run.ExitCode}; last lines: {Tail(run)}");
            return;
        }
        var over = run.Lines.FindLast(l => FinalLine().IsMatch(l));
        var heli = run.Lines.FindLast(l => ResultLine().Match(l) is { Success: true } m && m.Groups[1].Value == "8");
        if (over is null || heli is null)
        {
            lose($"the last start ended without the final panel or the gunship's result; last lines: {Tail(run)}");
            return;
        }
        var final = Int(FinalLine().Match(over).Groups[1]);
        var gunship = Int(ResultLine().Match(heli).Groups[2]);
        if (!ledger.AtSavePoint.TryGetValue(ProgressLedger.LastSavePoint, out var last))
        {
            lose("the final panel was reached without the last save point ever being seen stored");
            return;
        }
        if (final != (last.Total ?? 0) + gunship)
            lose($"the final panel shows {final}, not the stored total {last.Total} plus the gunship's {gunship}");
    }

    private static string Tail(GameRun run) => string.Join(" | ", run.Lines.Skip(Math.Max(0, run.Lines.Count - 6)));

    private static int Int(Group g) => int.Parse(g.Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"\[Autoplay\] sector (\d+) closed: \d+ kills, score (-?\d+)")]
    private static partial Regex ResultLine();

    [GeneratedRegex(@"\[Statistics\] sector (\d+) (passed|failed)")]
    private static partial Regex JudgedLine();

    [GeneratedRegex(@"\[SavePoint\] save point (\d+) places the player; campaign total (-?\d+)")]
    private static partial Regex PlacedLine();

    [GeneratedRegex(@"\[PlayerAmmo\] carrying rifle (-?\d+), sniper (-?\d+), grenades (-?\d+)")]
    private static partial Regex CarriedLine();

    [GeneratedRegex(@"the campaign is over: ""Total score : (-?\d+)""")]
    private static partial Regex FinalLine();
}
