using System.Globalization;
using Karvesh.Engine.Diagnostics;

namespace Karvesh.Engine.Storage;

/// <summary>
/// The settings store, kept in <c>settings.json</c> in the data folder with <c>settings.json.bak</c> as the
/// previous good copy. Used from the main thread only; the disk work happens on one background writer.
/// <para>
/// Changes are written out at the end of the frame in which they were made (the frame loop calls
/// <see cref="FlushIfDirty"/>, at most one write a frame and none when nothing changed), on
/// <see cref="Save"/>, and at quit (<see cref="Flush()"/> / <see cref="Dispose"/>). A crash therefore loses at
/// most the current frame's changes.
/// </para>
/// <para>
/// A damaged file (empty, cut short, not JSON, values of the wrong type) is renamed aside to
/// <c>settings.json.corrupt-N</c> with one warning, and the backup, or else the defaults, are used.
/// </para>
/// </summary>
public sealed class SettingsStore : ISettingsStore, IDisposable
{
    public const string FileName = "settings.json";
    public const string BackupSuffix = ".bak";
    public const string TempSuffix = ".tmp";
    public const string CorruptSuffix = ".corrupt-";

    private static readonly TimeSpan FlushTimeout = TimeSpan.FromSeconds(10);

    private readonly SettingsData _data;
    private readonly SettingsWriter? _writer;
    private bool _disposed;

    /// <summary>Opens the store in <paramref name="folder"/> (created when missing) and loads it.</summary>
    public SettingsStore(string folder, ILog log)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        Directory.CreateDirectory(folder);
        FilePath = Path.GetFullPath(Path.Combine(folder, FileName));
        BackupPath = FilePath + BackupSuffix;
        var recovered = false;
        _data = Load(FilePath, BackupPath, log, ref recovered);
        _writer = new SettingsWriter(FilePath, FilePath + TempSuffix, BackupPath, log);
        // What was rescued from the backup goes back under the real name straight away, so it survives
        // even a run that changes nothing.
        if (recovered)
            QueueSnapshot();
    }

    private SettingsStore()
    {
        _data = new SettingsData();
    }

    /// <summary>A store that lives in memory only, for tests of the systems that use it.</summary>
    public static SettingsStore InMemory() => new();

    /// <summary>Full path of <c>settings.json</c>; null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>Full path of <c>settings.json.bak</c>; null for an in-memory store.</summary>
    public string? BackupPath { get; }

    /// <summary>True when something changed since the contents were last handed to the writer.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>How many times <see cref="Save"/> was called (lets tests check that a save was asked for).</summary>
    public int SaveRequests { get; private set; }

    /// <summary>How many snapshots were handed to the writer (or would have been, in memory).</summary>
    public int SnapshotsQueued { get; private set; }

    /// <summary>Writes the background writer has finished. Coalesced, so at most <see cref="SnapshotsQueued"/>.</summary>
    public int WritesCompleted => _writer?.WritesCompleted ?? 0;

    public int GetInt(string key, int defaultValue = 0) => _data.Ints.TryGetValue(key, out var value) ? value : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _data.Floats.TryGetValue(key, out var value) ? value : defaultValue;

    public string GetString(string key, string defaultValue = "") => _data.Strings.TryGetValue(key, out var value) ? value : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_data.Ints.TryGetValue(key, out var old) && old == value)
            return;
        _data.Ints[key] = value;
        IsDirty = true;
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_data.Floats.TryGetValue(key, out var old) && old.Equals(value))
            return;
        _data.Floats[key] = value;
        IsDirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= string.Empty;
        if (_data.Strings.TryGetValue(key, out var old) && string.Equals(old, value, StringComparison.Ordinal))
            return;
        _data.Strings[key] = value;
        IsDirty = true;
    }

    public bool HasKey(string key) =>
        _data.Ints.ContainsKey(key) || _data.Floats.ContainsKey(key) || _data.Strings.ContainsKey(key);

    public void DeleteKey(string key)
    {
        // Bitwise or: the key goes from every key space it is in.
        if (_data.Ints.Remove(key) | _data.Floats.Remove(key) | _data.Strings.Remove(key))
            IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_data.Ints.Count + _data.Floats.Count + _data.Strings.Count == 0)
            return;
        _data.Ints.Clear();
        _data.Floats.Clear();
        _data.Strings.Clear();
        IsDirty = true;
    }

    /// <summary>Hands the current contents to the writer, changed or not. Returns at once.</summary>
    public void Save()
    {
        SaveRequests++;
        QueueSnapshot();
    }

    /// <summary>Called by the frame loop at the end of each frame: queues one write when something changed.</summary>
    public void FlushIfDirty()
    {
        if (IsDirty)
            QueueSnapshot();
    }

    /// <summary>Queues any change and blocks until everything queued is on disk (quit, tests).</summary>
    public void Flush() => Flush(FlushTimeout);

    /// <summary>As <see cref="Flush()"/>, giving up after <paramref name="timeout"/>. False when it gave up.</summary>
    public bool Flush(TimeSpan timeout)
    {
        FlushIfDirty();
        return _writer?.WaitForQueued(timeout) ?? true;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        Flush();
        _disposed = true;
        _writer?.Dispose();
    }

    private void QueueSnapshot()
    {
        IsDirty = false;
        if (_disposed)
            return;
        SnapshotsQueued++;
        // Serialised here, on the caller's thread: the writer must never see the dictionaries change under it.
        _writer?.Enqueue(SettingsFileFormat.Serialize(_data));
    }

    private static SettingsData Load(string path, string backupPath, ILog log, ref bool recovered)
    {
        // A leftover temp file (a writer killed mid-write) is never read: the real file was only ever
        // replaced by a complete, flushed temp file.
        var main = TryReadFile(path, out var data, out var reason);
        if (main == ReadOutcome.Loaded)
            return data;
        if (main == ReadOutcome.Missing)
            return new SettingsData();

        var message = $"[Settings] {FileName} is unreadable ({reason}); {SetAside(path)}";
        var backup = TryReadFile(backupPath, out var backupData, out var backupReason);
        switch (backup)
        {
            case ReadOutcome.Loaded:
                recovered = true;
                log.Warning($"{message}; loaded {FileName}{BackupSuffix} instead");
                return backupData;
            case ReadOutcome.Missing:
                log.Warning($"{message}; no backup, using defaults");
                return new SettingsData();
            default:
                log.Warning($"{message}; the backup is unreadable too ({backupReason}), {SetAside(backupPath)}; using defaults");
                return new SettingsData();
        }
    }

    private enum ReadOutcome
    {
        Missing,
        Loaded,
        Damaged,
    }

    private static ReadOutcome TryReadFile(string path, out SettingsData data, out string reason)
    {
        data = new SettingsData();
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                reason = string.Empty;
                return ReadOutcome.Missing;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            reason = $"cannot be read: {ex.Message}";
            return ReadOutcome.Damaged;
        }
        return SettingsFileFormat.TryParse(bytes, out data, out reason) ? ReadOutcome.Loaded : ReadOutcome.Damaged;
    }

    /// <summary>Renames a damaged file to the first free <c>name.corrupt-N</c> so it is kept for a look, not lost.</summary>
    private static string SetAside(string path)
    {
        try
        {
            for (var n = 1; n < 1000; n++)
            {
                var aside = path + CorruptSuffix + n.ToString(CultureInfo.InvariantCulture);
                if (File.Exists(aside))
                    continue;
                File.Move(path, aside);
                return $"kept it as {Path.GetFileName(aside)}";
            }
            return "left it in place (too many damaged copies already)";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"could not move it aside ({ex.Message})";
        }
    }
}
