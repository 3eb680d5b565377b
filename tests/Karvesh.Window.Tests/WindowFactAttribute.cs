using Karvesh.Engine.Raylib;

namespace Karvesh.Window.Tests;

/// <summary>
/// A test that needs a window and the X tools that drive it. On a machine with neither a display nor Xvfb (or
/// without xdotool and ImageMagick) it is skipped with one line naming the Debian packages, so that the README's
/// test command passes with only the .NET SDK; <c>.ci/run</c> installs them and fails if any of these is skipped.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowTools.Missing is { } why) Skip = why;
    }
}

/// <summary>As <see cref="WindowFactAttribute"/>, for a table of cases.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowTools.Missing is { } why) Skip = why;
    }
}

/// <summary>Which of the window tests' tools this machine lacks, looked up once per test run.</summary>
internal static class WindowTools
{
    public const string Packages = "xvfb xauth xdotool imagemagick libgl1-mesa-dri fonts-dejavu-core";

    private static readonly Lazy<string?> missing = new(Find);

    /// <summary>Null when the window tests can run; otherwise the one line that says what to install.</summary>
    public static string? Missing => missing.Value;

    private static string? Find()
    {
        var lacking = new List<string>();
        // A working display is enough without Xvfb; the fixture starts one only when there is none.
        if (!DisplayCheck.IsDisplayAvailable(out _) && !OnPath("Xvfb")) lacking.Add("a display or Xvfb");
        if (!OnPath("xdotool")) lacking.Add("xdotool");
        if (!OnPath("import")) lacking.Add("ImageMagick");
        if (lacking.Count == 0) return null;
        return $"window test skipped: no {string.Join(", no ", lacking)} (on Debian: apt-get install {Packages}; .ci/run installs them)";
    }

    private static bool OnPath(string tool)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(dir, tool))) return true;
            if (OperatingSystem.IsWindows() && File.Exists(Path.Combine(dir, tool + ".exe"))) return true;
        }
        return false;
    }
}
