namespace Karvesh.Engine.Diagnostics;

/// <summary>
/// The engine log: drops messages below <see cref="MinimumLevel"/> and hands the rest to every sink.
/// Safe from any thread. The log owns its sinks and disposes those that are disposable.
/// </summary>
public sealed class Log : ILog, IDisposable
{
    /// <summary>File name of the log in the data folder.</summary>
    public const string FileName = "karvesh.log";

    private readonly object _gate = new();
    // Copied on change so writers walk a stable array without taking the lock.
    private volatile ILogSink[] _sinks;
    private volatile int _minimumLevel;
    private bool _disposed;

    public Log(LogLevel minimumLevel, params ILogSink[] sinks)
    {
        _minimumLevel = (int)minimumLevel;
        _sinks = (ILogSink[])sinks.Clone();
    }

    public LogLevel MinimumLevel
    {
        get => (LogLevel)_minimumLevel;
        set => _minimumLevel = (int)value;
    }

    public IReadOnlyList<ILogSink> Sinks => _sinks;

    /// <summary>
    /// The game's log: the console, and <c>karvesh.log</c> in the data folder when one is given.
    /// A log file that cannot be opened costs a warning on the console, not the start.
    /// </summary>
    public static Log CreateDefault(string? dataFolder, LogLevel minimumLevel)
    {
        var log = new Log(minimumLevel, new ConsoleLogSink());
        if (dataFolder is not null)
        {
            var path = Path.Combine(dataFolder, FileName);
            if (FileLogSink.TryOpen(path, out var file, out var error))
                log.AddSink(file!);
            else
                log.Write(LogLevel.Warning, $"[Log] Cannot open {path}: {error}");
        }
        return log;
    }

    public void AddSink(ILogSink sink)
    {
        lock (_gate)
        {
            var grown = new ILogSink[_sinks.Length + 1];
            _sinks.CopyTo(grown, 0);
            grown[^1] = sink;
            _sinks = grown;
        }
    }

    public bool IsEnabled(LogLevel level) => (int)level >= _minimumLevel;

    public void Write(LogLevel level, string message)
    {
        if ((int)level < _minimumLevel)
            return;
        foreach (var sink in _sinks)
        {
            try
            {
                sink.Write(level, message);
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                // A sink that cannot write (full disk, closed console) must not take the caller down.
            }
        }
    }

    public void Dispose()
    {
        ILogSink[] sinks;
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            sinks = _sinks;
            _sinks = [];
        }
        foreach (var sink in sinks)
            (sink as IDisposable)?.Dispose();
    }
}
