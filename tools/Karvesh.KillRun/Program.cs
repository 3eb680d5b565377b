/*
 * Turns the command line into one KillRun, prints its progress, summary and losses, and ends with
 * 0 for none, 1 for any loss or 2 for a malformed option list.
 */
using System.Globalization;

namespace Karvesh.KillRun;

/// <summary>
/// Kills the headless campaign playthrough at random moments and reports kills, restarts and any loss.
/// Usage: Karvesh.KillRun [--kills N] [--seed N] [--game PATH/Karvesh.dll] [--work DIR]. Exit 1 on any loss.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var kills = 100;
        var seed = 1;
        var game = Path.Combine(AppContext.BaseDirectory, "Karvesh.dll");
        string? work = null;
        // Options are read in pairs, and the bound leaves an odd last argument unread: "--kills 5
        // --seed" sets kills to 5, then the length check below rejects it.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--kills": kills = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--game": game = Path.GetFullPath(args[i + 1]); break;
                case "--work": work = Path.GetFullPath(args[i + 1]); break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; options: --kills N --seed N --game PATH --work DIR");
                    return 2;
            }
        }
        if (args.Length % 2 != 0)
        {
            Console.Error.WriteLine($"option {args[^1]} needs a value");
            return 2;
        }
        // Must come before the next line fills in work, which would make a temporary folder look
        // like one the caller named.
        var keep = work is not null;
        work ??= Path.Combine(Path.GetTempPath(), "karvesh-kills-" + Guid.NewGuid().ToString("N"));
        var started = System.Diagnostics.Stopwatch.StartNew();
        // Run stops early once a loss is recorded, so the reported kills can be fewer than asked
        // for.
        var report = new KillRun { GamePath = game, WorkFolder = work, Kills = kills, Seed = seed, Say = Console.WriteLine }.Run();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seed={seed} {report} wall_s={started.Elapsed.TotalSeconds:0}"));
        foreach (var loss in report.Losses) Console.WriteLine("LOSS " + loss);
        // A folder given with --work is kept even after a run without losses; a temporary one
        // stays only when a loss needs its data.
        if (!keep && report.Losses.Count == 0) Directory.Delete(work, recursive: true);
        else Console.WriteLine($"data folders kept in {work}");
        return report.Losses.Count == 0 ? 0 : 1;
    }
}
