using Karvesh.Engine.Diagnostics;

namespace Karvesh.Engine.Storage;

/// <summary>
/// The settings store, kept in <c>settings.json</c> in the data folder with <c>settings.json.bak</c> as the
/// previous good copy. Used from the main thread only; the disk work happens on one background writer.
/// <para>
/// Changes and explicit saves are written out at the end of the frame in which they were made (the frame loop
/// calls <see cref="FlushIfDirty"/>: at most one serialisation a frame, none when nothing changed, and none while
/// the writer is still busy with the last one, since that one would only be replaced), and at quit
/// (<see cref="Flush()"/> / <see cref="Dispose"/>). A crash therefore loses at most the current frame's changes.
/// </para>
/// <para>
/// What the store does with damaged, missing or oversized files at start is <see cref="SettingsRecovery"/>'s
/// part: it is all on the disk before the constructor returns.
/// </para>
/// </summary>
public sealed class SettingsStore : ISettingsStore, IDisposable
{
    public const string FileName = "settings.json";
    public const string BackupSuffix = ".bak";
    public const string TempSuffix = ".tmp";
    public const string CorruptSuffix = SettingsRecovery.CorruptSuffix;

    private static readonly TimeSpan FlushTimeout = TimeSpan.FromSeconds(10);

    private readonly SettingsData _data;
    private readonly SettingsWriter? _writer;
    private readonly ILog? _log;
    private bool _saveRequested;
    private bool _tooLarge;
    private bool _disposed;

    /// <summary>Opens the store in <paramref name="folder"/> (created when missing) and loads it.</summary>
    public SettingsStore(string folder, ILog log)
        : this(folder, log, milliseconds: null)
    {
    }

    /// <summary>As the public constructor, with the writer's clock for its warning limits and a hook before each write (tests).</summary>
    internal SettingsStore(string folder, ILog log, Func<long>? milliseconds, Action? beforeWrite = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        Directory.CreateDirectory(folder);
        FilePath = Path.GetFullPath(Path.Combine(folder, FileName));
        BackupPath = FilePath + BackupSuffix;
        _log = log;
        var opened = SettingsRecovery.Open(FilePath, FilePath + TempSuffix, BackupPath, log);
        _data = opened.Data;
        _writer = new SettingsWriter(FilePath, FilePath + TempSuffix, BackupPath, log, opened.MainTrusted, milliseconds, beforeWrite);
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

    /// <summary>
    /// Asks for the current contents to be written, changed or not. Returns at once; the contents are handed
    /// to the writer at the end of this frame, however many saves the frame asks for.
    /// </summary>
    public void Save()
    {
        SaveRequests++;
        _saveRequested = true;
    }

    /// <summary>
    /// Called by the frame loop at the end of each frame: hands one snapshot to the writer when something changed or
    /// a save was asked for. While the writer is still busy the change waits for a later frame's end, so a slow
    /// disk never costs a serialisation every frame.
    /// </summary>
    public void FlushIfDirty()
    {
        if ((IsDirty || _saveRequested) && (_writer is null || _writer.IsIdle))
            QueueSnapshot();
    }

    /// <summary>Queues any change and blocks until everything queued is on disk (quit, tests).</summary>
    public void Flush() => Flush(FlushTimeout);

    /// <summary>As <see cref="Flush()"/>, giving up after <paramref name="timeout"/>. False when it gave up.</summary>
    public bool Flush(TimeSpan timeout)
    {
        if (IsDirty || _saveRequested)
            QueueSnapshot();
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
        _saveRequested = false;
        if (_disposed)
            return;
        SnapshotsQueued++;
        // Serialised here, on the caller's thread: the writer must never see the dictionaries change under it.
        var contents = SettingsFileFormat.Serialize(_data);
        if (contents.Length > SettingsFileFormat.MaxFileBytes)
        {
            // A file this big would be refused at the next start; better keep the last copy that loads.
            if (!_tooLarge)
                _log?.Warning($"[Settings] Not saving: the settings have grown to {SettingsFileFormat.Megabytes(contents.Length)}, over the {SettingsFileFormat.MaxFileText} limit; {FileName} keeps the last copy that fitted");
            _tooLarge = true;
            return;
        }
        _tooLarge = false;
        _writer?.Enqueue(contents);
    }
}
