using Karvesh.Engine.Diagnostics;

namespace Karvesh.Engine.Storage;

/// <summary>
/// The one background thread that puts settings on disk. Only the newest queued contents are written:
/// snapshots queued while a write is under way replace each other, so a burst costs one more write.
/// Each write goes to a temp file in the same folder, is flushed to the disk, and then replaces the
/// settings file in one rename, the old file staying behind as the backup; then the folder is flushed, so
/// the rename survives a power cut. A crash at any point leaves either the old or the new file complete
/// under the real name.
/// </summary>
internal sealed class SettingsWriter : IDisposable
{
    /// <summary>Failures and recoveries are told at most once in this long: a flapping disk must not fill the log.</summary>
    internal const long WarningIntervalMs = 60_000;

    private readonly object _gate = new();
    private readonly string _path;
    private readonly string _tempPath;
    private readonly string _backupPath;
    private readonly ILog _log;
    private readonly Func<long> _milliseconds;
    private readonly Action? _beforeWrite;
    private readonly Thread _thread;
    private byte[]? _pending;
    private long _queued;
    private long _done;
    private int _writesCompleted;
    private bool _stopping;

    // Writer thread only.
    private bool _mainTrusted;
    private bool _failing;
    private bool _warnedThisRun;
    private long _lastWarningAt = long.MinValue;
    private int _failuresUntold;

    /// <param name="mainTrusted">
    /// Whether the file under the real name now is a good one. Only a good file may become the backup; an
    /// untrusted one (damaged, and could not be set aside) is written over, and the backup left as it is.
    /// </param>
    /// <param name="milliseconds">The clock of the warning limits (tests step their own).</param>
    /// <param name="beforeWrite">Called on the writer thread before each write (tests hold the writer busy with it).</param>
    public SettingsWriter(string path, string tempPath, string backupPath, ILog log, bool mainTrusted, Func<long>? milliseconds = null, Action? beforeWrite = null)
    {
        _beforeWrite = beforeWrite;
        _path = path;
        _tempPath = tempPath;
        _backupPath = backupPath;
        _log = log;
        _mainTrusted = mainTrusted;
        _milliseconds = milliseconds ?? (() => Environment.TickCount64);
        _thread = new Thread(Run) { IsBackground = true, Name = "Settings writer" };
        _thread.Start();
    }

    /// <summary>Writes that reached the disk (or failed trying) since start.</summary>
    public int WritesCompleted => Volatile.Read(ref _writesCompleted);

    /// <summary>True when nothing is queued or being written.</summary>
    public bool IsIdle
    {
        get
        {
            lock (_gate)
                return _done == _queued;
        }
    }

    public void Enqueue(byte[] contents)
    {
        lock (_gate)
        {
            if (_stopping)
                return;
            _pending = contents;
            _queued++;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Blocks until everything queued so far has been handled, or the timeout passes.</summary>
    public bool WaitForQueued(TimeSpan timeout)
    {
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            var target = _queued;
            while (_done < target)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0 || !_thread.IsAlive)
                    return false;
                Monitor.Wait(_gate, TimeSpan.FromMilliseconds(left));
            }
            return true;
        }
    }

    private void Run()
    {
        while (true)
        {
            byte[] contents;
            long generation;
            lock (_gate)
            {
                while (_pending is null && !_stopping)
                    Monitor.Wait(_gate);
                if (_pending is null)
                    return;
                contents = _pending;
                generation = _queued;
                _pending = null;
            }

            _beforeWrite?.Invoke();
            WriteOnce(contents);

            lock (_gate)
            {
                _done = generation;
                _writesCompleted++;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void WriteOnce(byte[] contents)
    {
        try
        {
            DurableFile.Publish(_path, _tempPath, _mainTrusted ? _backupPath : null, contents);
            _mainTrusted = true;
            if (_failing)
            {
                _failing = false;
                // Said only when this run of failures was itself told.
                if (_warnedThisRun)
                    _log.Info($"[Settings] Saving works again: {_path}");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (_failing)
                return;
            _failing = true;
            var now = _milliseconds();
            _warnedThisRun = _lastWarningAt == long.MinValue || now - _lastWarningAt >= WarningIntervalMs;
            if (!_warnedThisRun)
            {
                _failuresUntold++;
                return;
            }
            var untold = _failuresUntold switch
            {
                0 => "",
                1 => " (1 more run of failed saves since the last warning)",
                _ => $" ({_failuresUntold} more runs of failed saves since the last warning)",
            };
            _lastWarningAt = now;
            _failuresUntold = 0;
            _log.Warning($"[Settings] Could not save {_path}: {ex.Message}{untold}");
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        // The thread writes whatever is still pending before it stops.
        _thread.Join(TimeSpan.FromSeconds(10));
    }
}
