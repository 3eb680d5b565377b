using System.Globalization;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Storage;

namespace Karvesh.StoreCrashChild;

/// <summary>
/// Opens the settings store on a folder the way the game does (lock first, then the store's start-up recovery) and
/// then writes a growing counter as fast as the disk allows. Every line on standard output is a promise the crash
/// tests hold it to: "recovering" comes just before the store opens, "opened N MS" says what it loaded and how
/// long opening took, "confirmed N" is on the disk.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Karvesh.StoreCrashChild FOLDER");
            return 2;
        }
        var folder = args[0];
        Say("opening");
        using var folderLock = DataFolderLock.TryAcquire(folder, out _, out var lockError);
        if (folderLock is null)
        {
            Console.Error.WriteLine(lockError);
            return 3;
        }
        var log = new StderrLog();
        Say("recovering");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        using var store = new SettingsStore(folder, log);
        var took = watch.Elapsed.TotalMilliseconds;
        Say(string.Create(CultureInfo.InvariantCulture, $"opened {store.GetInt("Counter", -1)} {took:0.0}"));
        // Padding makes each write big enough that kills land inside it, not only between writes.
        var pad = new string('p', 16 * 1024);
        while (true)
        {
            var next = Math.Max(0, store.GetInt("Counter", 0)) + 1;
            store.SetInt("Counter", next);
            store.SetString("Pad", pad + next.ToString(CultureInfo.InvariantCulture));
            if (!store.Flush(TimeSpan.FromSeconds(20)) || log.SaveFailed)
            {
                Console.Error.WriteLine("a write did not reach the disk");
                return 4;
            }
            Say("confirmed " + next.ToString(CultureInfo.InvariantCulture));
        }
    }

    private static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    private sealed class StderrLog : ILog
    {
        public bool SaveFailed { get; private set; }

        public void Write(LogLevel level, string message)
        {
            if (message.StartsWith("[Settings] Could not save", StringComparison.Ordinal))
                SaveFailed = true;
            Console.Error.WriteLine($"{level} {message}");
        }
    }
}
