using System.Text;

namespace Karvesh.Engine.Diagnostics;

/// <summary>
/// Appends "LEVEL message" lines to a file. Lines are buffered and flushed on a short timer and at
/// dispose, so a frame that logs never waits on the disk.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>How long a written line may sit in the buffer before it reaches the file.</summary>
    public static readonly TimeSpan FlushInterval = TimeSpan.FromMilliseconds(250);

    private readonly object _gate = new();
    private readonly StreamWriter _writer;
    private readonly Timer _timer;
    private bool _pending;
    private bool _disposed;

    /// <summary>Opens (or creates) the file for appending; creates its folder. Throws when the file cannot be opened.</summary>
    public FileLogSink(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        // Shared for reading so the log can be watched (or asserted on) while the game runs.
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 4096);
        _writer = new StreamWriter(stream, new UTF8Encoding(false), 16 * 1024) { NewLine = "\n", AutoFlush = false };
        _timer = new Timer(_ => FlushPending(), null, FlushInterval, FlushInterval);
    }

    public string Path { get; }

    public static bool TryOpen(string path, out FileLogSink? sink, out string? error)
    {
        try
        {
            sink = new FileLogSink(path);
            error = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            sink = null;
            error = ex.Message;
            return false;
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _writer.Write(LogLevelNames.Word(level));
            _writer.Write(' ');
            _writer.WriteLine(message);
            _pending = true;
        }
    }

    /// <summary>Pushes buffered lines to the file now.</summary>
    public void Flush() => FlushPending();

    private void FlushPending()
    {
        lock (_gate)
        {
            if (_disposed || !_pending)
                return;
            _pending = false;
            try
            {
                _writer.Flush();
            }
            catch (IOException)
            {
                // Disk full or gone: drop what could not be written rather than fail every later line.
            }
        }
    }

    public void Dispose()
    {
        _timer.Dispose();
        lock (_gate)
        {
            if (_disposed)
                return;
            try
            {
                _writer.Flush();
                _writer.Dispose();
            }
            catch (IOException)
            {
                // Closing at quit: nothing left to tell anyone.
            }
            _disposed = true;
        }
    }
}
