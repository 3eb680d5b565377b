using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Storage;

namespace Karvesh.Hosting;

/// <summary>
/// What a player sees when the game fails: the whole exception goes to the log file, the console gets one line that
/// says where it is, and the settings are written out first so that the progress of the run survives the failure.
/// </summary>
internal sealed class CrashReport : IDisposable
{
    /// <summary>Exit code of a run that ended on an unhandled error.</summary>
    public const int ExitCode = 3;

    private readonly Log log;
    private readonly SettingsStore settings;
    private readonly TextWriter console;
    private int reported;

    public CrashReport(Log log, SettingsStore settings, string dataFolder, TextWriter? console = null)
    {
        this.log = log;
        this.settings = settings;
        this.console = console ?? Console.Error;
        LogPath = Path.Combine(dataFolder, Log.FileName);
        // An exception on a thread of its own ends the process without passing through Main's catch.
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        TaskScheduler.UnobservedTaskException += OnUnobserved;
    }

    public string LogPath { get; }

    /// <summary>Reports <paramref name="ex"/> once (a second failure while reporting adds nothing) and returns <see cref="ExitCode"/>.</summary>
    public int Report(Exception ex)
    {
        if (Interlocked.Exchange(ref reported, 1) != 0) return ExitCode;
        // The stack is for the log file; the console gets the short form and the one line below.
        var wroteFile = false;
        foreach (var sink in log.Sinks)
        {
            if (sink is not FileLogSink file) continue;
            try
            {
                file.Write(LogLevel.Error, $"[Karvesh] The game stopped on an unhandled error: {ex}");
                wroteFile = true;
            }
            catch (IOException)
            {
                // A full disk: the console copy below is all there is.
            }
        }
        if (!wroteFile) console.WriteLine(ex.ToString());
        try
        {
            settings.Flush();
        }
        catch (Exception flushError) when (flushError is IOException or UnauthorizedAccessException or ObjectDisposedException or InvalidOperationException)
        {
            ((ILog)log).Error($"[Karvesh] The settings could not be saved after the error: {flushError.Message}");
        }
        foreach (var sink in log.Sinks)
            if (sink is FileLogSink file) file.Flush();
        console.WriteLine($"Karvesh: the game stopped on an unexpected error; the details are in {LogPath}");
        console.Flush();
        return ExitCode;
    }

    private void OnUnhandled(object? sender, UnhandledExceptionEventArgs e) =>
        Report(e.ExceptionObject as Exception ?? new InvalidOperationException($"non-exception thrown: {e.ExceptionObject}"));

    // A forgotten task's failure is worth a line, not the run.
    private void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        ((ILog)log).Error($"[Karvesh] A background task failed unobserved: {e.Exception}");
        e.SetObserved();
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        TaskScheduler.UnobservedTaskException -= OnUnobserved;
    }
}
