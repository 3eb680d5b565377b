using Karvesh.Engine.Diagnostics;

namespace Karvesh.Engine.Storage;

/// <summary>
/// The one background thread that puts settings on disk. Only the newest queued contents are written:
/// snapshots queued while a write is under way replace each other, so a burst costs one more write.
/// Each write goes to a temp file in the same folder, is flushed to the disk, and then replaces the
/// settings file in one rename, the old file staying behind as the backup. A crash at any point
/// leaves either the old or the new file complete under the real name.
/// </summary>
internal sealed class SettingsWriter : IDisposable
{
    private readonly object _gate = new();
    private readonly string _path;
    private readonly string _tempPath;
    private readonly string _backupPath;
    private readonly ILog _log;
    private readonly Thread _thread;
    private byte[]? _pending;
    private long _queued;
    private long _done;
    private int _writesCompleted;
    private bool _stopping;
    private bool _failing;

    public SettingsWriter(string path, string tempPath, string backupPath, ILog log)
    {
        _path = path;
        _tempPath = tempPath;
        _backupPath = backupPath;
        _log = log;
        _thread = new Thread(Run) { IsBackground = true, Name = "Settings writer" };
        _thread.Start();
    }

    /// <summary>Writes that reached the disk (or failed trying) since start.</summary>
    public int WritesCompleted => Volatile.Read(ref _writesCompleted);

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
            using (var stream = new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None, 4096))
            {
                stream.Write(contents);
                stream.Flush(flushToDisk: true);
            }

            if (File.Exists(_path))
            {
                // Links the old file to the backup name and renames the temp over the real one, so the real
                // name never points at nothing.
                File.Replace(_tempPath, _path, _backupPath, ignoreMetadataErrors: true);
            }
            else
            {
                File.Move(_tempPath, _path, overwrite: true);
            }

            if (_failing)
            {
                _failing = false;
                _log.Info($"[Settings] Saving works again: {_path}");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Warn once per run of failures: a read-only folder must not fill the log every frame.
            if (!_failing)
            {
                _failing = true;
                _log.Warning($"[Settings] Could not save {_path}: {ex.Message}");
            }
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
