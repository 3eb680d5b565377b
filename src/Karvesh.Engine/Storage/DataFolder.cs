namespace Karvesh.Engine.Storage;

/// <summary>Where the game keeps its settings, log and caches for the current user.</summary>
public static class DataFolder
{
    public const string AppFolderName = "Karvesh";

    /// <summary>
    /// The override (the <c>--data-dir</c> value; blank is refused) when given, else the per-user folder: XDG_DATA_HOME/Karvesh
    /// (default ~/.local/share/Karvesh) on Linux, %APPDATA%/Karvesh on Windows,
    /// ~/Library/Application Support/Karvesh on macOS. The folder is created. Returns a full path.
    /// </summary>
    public static string Resolve(string? overrideDir)
    {
        var path = ResolvePath(
            overrideDir,
            OperatingSystem.IsWindows() ? HostOs.Windows : OperatingSystem.IsMacOS() ? HostOs.MacOS : HostOs.Linux,
            Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));
        Directory.CreateDirectory(path);
        return path;
    }

    internal enum HostOs
    {
        Linux,
        Windows,
        MacOS,
    }

    /// <summary>The path rule alone, with the environment passed in so every platform's rule can be tested anywhere.</summary>
    internal static string ResolvePath(string? overrideDir, HostOs os, Func<string, string?> environment, string home, string roamingAppData)
    {
        if (overrideDir is not null)
        {
            // A blank override is a mistake (an unset variable in a script), never a request for the player's own folder.
            if (string.IsNullOrWhiteSpace(overrideDir))
                throw new ArgumentException("the data folder given is empty", nameof(overrideDir));
            return Path.GetFullPath(overrideDir);
        }
        switch (os)
        {
            case HostOs.Windows:
                var appData = !string.IsNullOrEmpty(roamingAppData) ? roamingAppData : environment("APPDATA");
                return Path.GetFullPath(Path.Combine(string.IsNullOrEmpty(appData) ? home : appData, AppFolderName));
            case HostOs.MacOS:
                return Path.GetFullPath(Path.Combine(home, "Library", "Application Support", AppFolderName));
            default:
                // The XDG rules ignore a relative XDG_DATA_HOME.
                var xdg = environment("XDG_DATA_HOME");
                var dataHome = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
                return Path.GetFullPath(Path.Combine(dataHome, AppFolderName));
        }
    }
}
