using System.Globalization;
using Karvesh.Engine.Diagnostics;

namespace Karvesh.Engine.Storage;

/// <summary>
/// What the store does at start with the files it finds: load the best data present, say what it did in one
/// log line, and leave the folder with at least as many good copies as it had. Everything here finishes on the
/// disk before the store is handed out, so a kill at any moment of it loses nothing that was there before.
/// <list type="bullet">
/// <item>A good <c>settings.json</c> is used as it is; the backup is not even read.</item>
/// <item>Only the backup (the main file lost between rename steps, or deleted): the backup is loaded and copied
/// back under the real name; the backup itself stays.</item>
/// <item>A damaged main file and a good backup: the damaged file is first copied aside, then the backup's
/// contents are renamed over it. The backup is never touched, so there is always one good copy.</item>
/// <item>Nothing good at all: the damaged files are renamed aside (there is no good copy to lose) and the
/// defaults are used.</item>
/// </list>
/// </summary>
internal static class SettingsRecovery
{
    public const string CorruptSuffix = ".corrupt-";

    private const int MaxCopies = 1000;

    /// <summary>The loaded data, and whether the file now under the real name is a good one the writer may keep as the backup.</summary>
    public readonly record struct Result(SettingsData Data, bool MainTrusted);

    public static Result Open(string path, string tempPath, string backupPath, ILog log)
    {
        var name = Path.GetFileName(path);
        var backupName = Path.GetFileName(backupPath);
        // A leftover temp file (a writer killed mid-write) is never read: the real file was only ever replaced by a
        // complete, flushed temp file, so whatever the temp holds was never confirmed.
        var main = Read(path);
        if (main.State == FileState.Good)
        {
            if (main.Dropped.Count > 0)
                log.Warning($"[Settings] {name}: dropped {Describe(main.Dropped)}, kept the rest; {KeepCopy(path)}");
            return new Result(main.Data, MainTrusted: true);
        }

        var backup = Read(backupPath);
        var fromBackup = backup.Dropped.Count > 0 ? $" (dropped {Describe(backup.Dropped)}, {KeepCopy(backupPath)})" : "";
        if (main.State == FileState.Missing)
        {
            switch (backup.State)
            {
                case FileState.Missing:
                    return new Result(new SettingsData(), MainTrusted: true); // a fresh install
                case FileState.Good:
                    Restore(path, tempPath, backup.Data, out var restored);
                    log.Warning($"[Settings] {name} is missing; loaded {backupName}{fromBackup} and {restored}");
                    return new Result(backup.Data, MainTrusted: true);
                default:
                    log.Warning($"[Settings] {name} is missing and {backupName} is unreadable ({backup.Reason}); {SetAside(backupPath)}; using defaults");
                    return new Result(new SettingsData(), MainTrusted: true);
            }
        }

        var message = $"[Settings] {name} is unreadable ({main.Reason})";
        switch (backup.State)
        {
            case FileState.Good:
            {
                // Copy first, then rename the rescue over the damaged file: at no moment is the backup the only
                // thing standing, and at no moment is it touched.
                var kept = KeepCopy(path);
                var rescued = Restore(path, tempPath, backup.Data, out var restored);
                log.Warning($"{message}; {kept}; loaded {backupName}{fromBackup} instead and {restored}");
                // If the rescue could not be written the damaged file is still under the real name: it must never
                // be rotated into the backup's place.
                return new Result(backup.Data, MainTrusted: rescued);
            }
            case FileState.Missing:
                log.Warning($"{message}; {SetAside(path)}; no backup, using defaults");
                return new Result(new SettingsData(), MainTrusted: !File.Exists(path));
            default:
                log.Warning($"{message}; {SetAside(path)}; the backup is unreadable too ({backup.Reason}), {SetAside(backupPath)}; using defaults");
                return new Result(new SettingsData(), MainTrusted: !File.Exists(path));
        }
    }

    private enum FileState
    {
        Missing,
        Good,
        Damaged,
    }

    private sealed record FileRead(FileState State, SettingsData Data, string Reason, List<string> Dropped);

    private static FileRead Read(string path)
    {
        var dropped = new List<string>();
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return new FileRead(FileState.Missing, new SettingsData(), string.Empty, dropped);
            // Judged by its size before reading it: a runaway file must not cost the start its memory and time.
            if (info.Length > SettingsFileFormat.MaxFileBytes + 3)
            {
                var reason = $"larger than the {SettingsFileFormat.MaxFileText} limit ({SettingsFileFormat.Megabytes(info.Length)})";
                return new FileRead(FileState.Damaged, new SettingsData(), reason, dropped);
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new FileRead(FileState.Damaged, new SettingsData(), $"cannot be read: {ex.Message}", dropped);
        }
        return SettingsFileFormat.TryParse(bytes, out var data, dropped, out var error)
            ? new FileRead(FileState.Good, data, string.Empty, dropped)
            : new FileRead(FileState.Damaged, new SettingsData(), error, dropped);
    }

    /// <summary>Puts loaded contents back under the real name, on the disk, before anything else happens.</summary>
    private static bool Restore(string path, string tempPath, SettingsData data, out string said)
    {
        try
        {
            DurableFile.Publish(path, tempPath, backupPath: null, SettingsFileFormat.Serialize(data));
            said = $"put it back as {Path.GetFileName(path)}";
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            said = $"could not put it back as {Path.GetFileName(path)} ({ex.Message})";
            return false;
        }
    }

    /// <summary>
    /// Copies a file to the first free <c>name.corrupt-N</c> (or finds an identical copy already there, as a start
    /// killed half-way through leaves), flushed to the disk, and leaves the original where it is.
    /// </summary>
    private static string KeepCopy(string path)
    {
        try
        {
            for (var n = 1; n < MaxCopies; n++)
            {
                var aside = AsideName(path, n);
                if (File.Exists(aside))
                {
                    if (DurableFile.SameContents(path, aside))
                        return $"a copy of it is kept as {Path.GetFileName(aside)}";
                    continue;
                }
                DurableFile.CopyFlushed(path, aside);
                return $"a copy of it is kept as {Path.GetFileName(aside)}";
            }
            return "no copy of it kept (too many damaged copies already)";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"no copy of it could be kept ({ex.Message})";
        }
    }

    /// <summary>Renames a damaged file to the first free <c>name.corrupt-N</c>, for when there is no good copy it could stand in for.</summary>
    private static string SetAside(string path)
    {
        try
        {
            for (var n = 1; n < MaxCopies; n++)
            {
                var aside = AsideName(path, n);
                if (File.Exists(aside))
                    continue;
                DurableFile.MoveFlushed(path, aside);
                return $"kept it as {Path.GetFileName(aside)}";
            }
            return "left it in place (too many damaged copies already)";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"could not move it aside ({ex.Message})";
        }
    }

    private static string AsideName(string path, int n) => path + CorruptSuffix + n.ToString(CultureInfo.InvariantCulture);

    private static string Describe(List<string> dropped)
    {
        const int Shown = 8;
        if (dropped.Count <= Shown)
            return string.Join(", ", dropped);
        return string.Join(", ", dropped.GetRange(0, Shown)) + $" and {dropped.Count - Shown} more";
    }
}
