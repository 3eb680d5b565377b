namespace Karvesh.Engine.Storage;

/// <summary>
/// The disk steps the store builds on. A file is only ever put under its real name by renaming a complete,
/// flushed temp file over it, and the folder is flushed after every rename, so a crash or a power cut leaves
/// either the old or the new contents under the name, never a part of either.
/// </summary>
internal static class DurableFile
{
    /// <summary>
    /// Writes <paramref name="contents"/> to <paramref name="tempPath"/>, flushes it to the disk and renames it
    /// over <paramref name="path"/>. With a <paramref name="backupPath"/>, the file it replaces becomes the backup
    /// in the same step (the real name never points at nothing); without one, the backup is left alone.
    /// </summary>
    public static void Publish(string path, string tempPath, string? backupPath, ReadOnlySpan<byte> contents)
    {
        WriteFlushed(tempPath, contents, FileMode.Create);
        if (backupPath is not null && File.Exists(path))
            File.Replace(tempPath, path, backupPath, ignoreMetadataErrors: true);
        else
            File.Move(tempPath, path, overwrite: true);
        SyncFolderOf(path);
    }

    /// <summary>Writes a new file and flushes it to the disk.</summary>
    public static void WriteFlushed(string path, ReadOnlySpan<byte> contents, FileMode mode)
    {
        using var stream = new FileStream(path, mode, FileAccess.Write, FileShare.None, 4096);
        stream.Write(contents);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Copies a file and flushes the copy to the disk; fails when <paramref name="copyPath"/> exists.</summary>
    public static void CopyFlushed(string path, string copyPath)
    {
        File.Copy(path, copyPath, overwrite: false);
        using (var stream = new FileStream(copyPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            stream.Flush(flushToDisk: true);
        SyncFolderOf(copyPath);
    }

    /// <summary>Renames a file and makes the rename durable.</summary>
    public static void MoveFlushed(string path, string newPath)
    {
        File.Move(path, newPath, overwrite: false);
        SyncFolderOf(newPath);
    }

    /// <summary>True when the two files hold the same bytes.</summary>
    public static bool SameContents(string a, string b)
    {
        var infoA = new FileInfo(a);
        var infoB = new FileInfo(b);
        if (!infoA.Exists || !infoB.Exists || infoA.Length != infoB.Length)
            return false;
        using var streamA = infoA.OpenRead();
        using var streamB = infoB.OpenRead();
        var bufferA = new byte[65536];
        var bufferB = new byte[65536];
        while (true)
        {
            var readA = streamA.ReadAtLeast(bufferA, bufferA.Length, throwOnEndOfStream: false);
            var readB = streamB.ReadAtLeast(bufferB, bufferB.Length, throwOnEndOfStream: false);
            if (readA != readB || !bufferA.AsSpan(0, readA).SequenceEqual(bufferB.AsSpan(0, readB)))
                return false;
            if (readA == 0)
                return true;
        }
    }

    private static void SyncFolderOf(string path)
    {
        // Best effort: the rename itself succeeded, and a folder that cannot be flushed is no reason to fail it.
        DirectorySync.TryFlush(Path.GetDirectoryName(Path.GetFullPath(path))!, out _);
    }
}
