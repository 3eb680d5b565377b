using System.Diagnostics;
using System.Text.Json;
using StbImageSharp;
using Xunit.Abstractions;

namespace Karvesh.Window.Tests;

/// <summary>
/// The game program in a window, driven from outside as a player would: real key presses through xdotool,
/// pictures of the screen through ImageMagick. Every wait is on something the game reports (a log line, a
/// file, the picture on screen), never on a guessed delay.
/// </summary>
internal sealed class GameSession : IDisposable
{
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(90);

    private readonly Process process;
    private readonly ITestOutputHelper output;
    private readonly List<string> lines = new();
    private bool dumped;

    public GameSession(ITestOutputHelper output, params string[] args)
    {
        this.output = output;
        var psi = new ProcessStartInfo(Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Karvesh.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => Collect(e.Data);
        process.ErrorDataReceived += (_, e) => Collect(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // --sync waits for the window to be mapped; the Run helper gives up after a minute.
        Window = GameProcessTests.Run("xdotool", "search", "--sync", "--onlyvisible", "--name", "Operation Karvesh")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        // Over the window the in-process tests keep open, so the pointer and the screenshots find this one.
        GameProcessTests.Run("xdotool", "windowraise", Window);
    }

    /// <summary>The game window's X id.</summary>
    public string Window { get; }

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    private void Collect(string? line)
    {
        if (line is null) return;
        lock (lines) lines.Add(line);
    }

    public bool Saw(string text)
    {
        lock (lines) return lines.Exists(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>Waits until the game has printed a line containing <paramref name="text"/>.</summary>
    public void WaitForLine(string text, TimeSpan? timeout = null) =>
        WaitUntil(() => Saw(text), $"line '{text}'", timeout);

    /// <summary>Waits until <paramref name="condition"/> holds; fails (with the game's output) if the game ends first.</summary>
    public void WaitUntil(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        var until = DateTime.UtcNow + (timeout ?? DefaultTimeout);
        while (!condition())
        {
            if (process.HasExited && !condition()) Fail($"the game ended (code {process.ExitCode}) before {what}");
            if (DateTime.UtcNow > until) Fail($"no {what} after {(timeout ?? DefaultTimeout).TotalSeconds:0} s");
            Thread.Sleep(50);
        }
    }

    /// <summary>A key held down for <paramref name="holdSeconds"/>, as a finger presses it.</summary>
    public void Press(string key, double holdSeconds = 0.1) =>
        // One xdotool call per press: the server lets go of a fake key when its client leaves.
        GameProcessTests.Run("xdotool", "windowfocus", "--sync", Window, "keydown", key, "sleep", holdSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "keyup", key);

    /// <summary>A press and release sent back to back: both reach the window before its next frame.</summary>
    public void Tap(string key) => GameProcessTests.Run("xdotool", "windowfocus", "--sync", Window, "key", "--delay", "0", key);

    /// <summary>A picture of the screen (the window covers it) saved to <paramref name="path"/>.</summary>
    public ImageResult Screenshot(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        GameProcessTests.Run("import", "-window", "root", path);
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
    }

    /// <summary>Takes pictures until one shows what <paramref name="shows"/> looks for; keeps that one at <paramref name="path"/>.</summary>
    public ImageResult WaitForPicture(string path, Func<ImageResult, bool> shows, string what, TimeSpan? timeout = null)
    {
        ImageResult? last = null;
        WaitUntil(() => shows(last = Screenshot(path)), what, timeout ?? TimeSpan.FromSeconds(30));
        return last!;
    }

    /// <summary>The stored ints once <paramref name="key"/> is among them (the store writes at the end of the frame).</summary>
    public JsonElement WaitForStoredInt(string dataDir, string key)
    {
        var path = Path.Combine(dataDir, "settings.json");
        JsonElement ints = default;
        WaitUntil(() =>
        {
            if (!File.Exists(path)) return false;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                if (!doc.RootElement.GetProperty("ints").TryGetProperty(key, out _)) return false;
                ints = doc.RootElement.GetProperty("ints").Clone();
                return true;
            }
            catch (Exception ex) when (ex is IOException or JsonException or KeyNotFoundException)
            {
                return false;
            }
        }, $"stored '{key}'");
        return ints;
    }

    /// <summary>Waits until the analytics file holds a design event with this id.</summary>
    public void WaitForDesignEvent(string dataDir, string id)
    {
        var path = Path.Combine(dataDir, "analytics.jsonl");
        WaitUntil(() =>
        {
            try
            {
                if (!File.Exists(path)) return false;
                foreach (var line in File.ReadAllLines(path))
                {
                    using var doc = JsonDocument.Parse(line);
                    if (doc.RootElement.TryGetProperty("id", out var v) && v.GetString() == id) return true;
                }
                return false;
            }
            catch (Exception ex) when (ex is IOException or JsonException)
            {
                return false;
            }
        }, $"analytics event '{id}'");
    }

    /// <summary>Mean luminance of a rectangle given in the 1920×1080 reference (centre and size, y down).</summary>
    public static double Luma(ImageResult image, float cx, float cy, float w, float h)
    {
        var sx = image.Width / 1920f;
        var sy = image.Height / 1080f;
        int x0 = (int)((cx - w / 2) * sx), x1 = (int)((cx + w / 2) * sx), y0 = (int)((cy - h / 2) * sy), y1 = (int)((cy + h / 2) * sy);
        double sum = 0;
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var i = (y * image.Width + x) * 3;
                sum += 0.3 * image.Data[i] + 0.59 * image.Data[i + 1] + 0.11 * image.Data[i + 2];
                n++;
            }
        return n == 0 ? 0 : sum / n;
    }

    private void Fail(string message)
    {
        Dump();
        Assert.Fail(message);
    }

    private void Dump()
    {
        if (dumped) return;
        dumped = true;
        lock (lines)
            foreach (var l in lines) output.WriteLine(l);
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }
        }
        finally
        {
            process.Dispose();
        }
    }
}
