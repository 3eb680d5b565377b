namespace Karvesh.Engine.Storage;

/// <summary>
/// One game per data folder. Two games on one folder would take turns as the last writer of the settings and
/// silently undo each other's progress, so the first one holds <c>karvesh.lock</c> open and unshared for its whole
/// run. It is an operating-system lock: a killed or crashed game lets go of it with the process, so a stale file
/// never locks anyone out. The file itself stays behind (deleting it would let two games lock two different files).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "karvesh.lock";

    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream, string path)
    {
        _stream = stream;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>
    /// Takes the folder's lock; null, with a sentence for the player, when another game holds it
    /// (<paramref name="inUse"/>) or the lock file cannot be made at all (a read-only folder, where no game can
    /// overwrite another's saves anyway).
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out bool inUse, out string error)
    {
        ArgumentNullException.ThrowIfNull(folder);
        inUse = false;
        var path = Path.Combine(Path.GetFullPath(folder), FileName);
        FileStream? stream = null;
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);
            // For people who look: which process holds it.
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n"));
            stream.Flush();
            error = string.Empty;
            return new DataFolderLock(stream, path);
        }
        catch (UnauthorizedAccessException ex)
        {
            stream?.Dispose();
            error = $"cannot create {path}: {ex.Message}";
            return null;
        }
        catch (IOException ex)
        {
            stream?.Dispose();
            inUse = File.Exists(path);
            error = inUse
                ? $"another Karvesh is already using the data folder {Path.GetDirectoryName(path)} (it holds {FileName})"
                : $"cannot create {path}: {ex.Message}";
            return null;
        }
    }

    public void Dispose() => _stream.Dispose();
}
