/*
 * Parses the arguments and hands over to the overview run or the game, whose return value becomes
 * the exit code; a command line that does not parse ends with 2 before either starts.
 */
using Karvesh.Hosting;

namespace Karvesh;

internal static class Program
{
    private static int Main(string[] args)
    {
        var cl = CommandLine.TryParse(args, out var error);
        if (cl is null)
        {
            Console.Error.WriteLine($"Karvesh: {error}");
            Console.Error.WriteLine("Run with --help for the options.");
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (cl.Version)
        {
            Console.WriteLine($"Operation Karvesh: The Last Signal {CommandLine.VersionText}");
            return 0;
        }
        // Printed only once help and version have returned; a warning does not stop the run.
        foreach (var warning in cl.Warnings)
            Console.Error.WriteLine($"Karvesh: warning: {warning}");
        if (cl.Overview is { } overview)
            return OverviewRun.Run(cl, overview);
        return GameHost.Run(cl);
    }
}
