using System.Text;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Storage;

namespace Karvesh.Engine.Tests.Settings;

/// <summary>
/// The store opened on folders as crashes, players and other programs leave them: it loads the best data present
/// with at most one log line, and never leaves fewer good copies on disk than it found, at start or after the next save.
/// </summary>
public sealed class StartupRecoveryTests : IDisposable
{
    private const string Newer = "{\"ints\": {\"SavePoint\": 5, \"Total\": 900}, \"floats\": {\"Volume\": -3.5}, \"strings\": {}}";
    private const string Older = "{\"ints\": {\"SavePoint\": 4, \"Total\": 700}, \"floats\": {}, \"strings\": {}}";
    private const string CutShort = "{\"ints\": {\"SavePoint\": 5, \"To";

    private readonly TempFolder _folder = new();
    private readonly MemoryLogSink _memory = new();
    private readonly Log _log;

    public StartupRecoveryTests()
    {
        _log = new Log(LogLevel.Info, _memory);
    }

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    private string MainPath => _folder.File(SettingsStore.FileName);

    private string BackupPath => _folder.File(SettingsStore.FileName + SettingsStore.BackupSuffix);

    /// <summary>A start-up folder: the two files (null = absent), the SavePoint expected (null = defaults), and what the one log line says.</summary>
    public sealed record Case(byte[]? Main, byte[]? Backup, int? SavePoint, params string[] LogSays);

    private static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    private static byte[] Oversized()
    {
        // Valid JSON, just far too big: 5 MB of one string.
        return Text("{\"ints\": {\"SavePoint\": 5}, \"strings\": {\"Junk\": \"" + new string('x', 5 * 1024 * 1024) + "\"}}");
    }

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["fresh install"] = new(null, null, null),
        ["only the backup"] = new(null, Text(Older), 4, "settings.json is missing", "settings.json.bak"),
        ["damaged main, good backup"] = new(Text(CutShort), Text(Older), 4, "unreadable", "settings.json.corrupt-1", "loaded settings.json.bak"),
        ["empty main, good backup"] = new([], Text(Older), 4, "empty", "loaded settings.json.bak"),
        ["damaged main, no backup"] = new(Text("not json"), null, null, "no backup, using defaults"),
        ["both damaged"] = new(Text("garbage"), Text("{\"ints\": {"), null, "unreadable too", "using defaults"),
        ["missing main, damaged backup"] = new(null, Text("[1,"), null, "settings.json.bak", "using defaults"),
        ["good main, damaged backup"] = new(Text(Newer), Text("{\"ints\""), 5),
        ["byte-order mark"] = new([0xEF, 0xBB, 0xBF, .. Text(Newer)], Text(Older), 5),
        ["one bad entry"] = new(Text("{\"ints\": {\"Skill\": \"x\", \"SavePoint\": 5}}"), null, 5, "\"ints\".\"Skill\""),
        ["damaged main, backup with a bad entry"] = new(Text(CutShort), Text("{\"ints\": {\"SavePoint\": 4, \"Skill\": true}}"), 4, "loaded settings.json.bak", "\"ints\".\"Skill\""),
        ["oversized main, good backup"] = new(Oversized(), Text(Older), 4, "4 MB", "loaded settings.json.bak"),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Loads_the_best_data_present_and_keeps_every_good_copy(string name)
    {
        var c = Cases[name];
        if (c.Main is not null) File.WriteAllBytes(MainPath, c.Main);
        if (c.Backup is not null) File.WriteAllBytes(BackupPath, c.Backup);
        var goodBefore = GoodCopies();

        using (var store = new SettingsStore(_folder.Path, _log))
        {
            Assert.Equal(c.SavePoint ?? -1, store.GetInt("SavePoint", -1));

            var entries = _memory.Entries;
            if (c.LogSays.Length == 0)
            {
                Assert.Empty(entries);
            }
            else
            {
                var line = Assert.Single(entries).Message;
                Assert.StartsWith("[Settings] ", line);
                foreach (var fragment in c.LogSays)
                    Assert.Contains(fragment, line);
            }

            // What was loaded is on disk under the real name before the store is handed out: a kill now loses nothing.
            Assert.True(GoodCopies() >= goodBefore, $"good copies fell from {goodBefore} to {GoodCopies()} at start");
            if (c.SavePoint is { } loaded && goodBefore > 0)
                Assert.Equal(loaded, SavePointIn(MainPath));

            store.SetString("Touched", "yes");
            store.Flush();
        }

        // The next save leaves the loaded progress in every good copy: nothing wrote defaults over a backup.
        Assert.True(GoodCopies() >= goodBefore, $"good copies fell from {goodBefore} to {GoodCopies()} after a save");
        foreach (var path in new[] { MainPath, BackupPath })
        {
            if (IsGood(path) && c.SavePoint is { } expected)
                Assert.Equal(expected, SavePointIn(path));
        }

        // A file the store read and turned down is kept somewhere, byte for byte, for a look. (Beside a good main
        // file the backup is never read: the next save replaces it, as it would a good one.)
        var rejected = c.Main is null || !IsGood(c.Main) ? new[] { c.Main, c.Backup } : [];
        foreach (var original in rejected)
        {
            if (original is null || IsGood(original)) continue;
            Assert.Contains(Directory.GetFiles(_folder.Path), f => File.ReadAllBytes(f).AsSpan().SequenceEqual(original));
        }

        // And the next start is clean.
        _memory.Clear();
        using var again = new SettingsStore(_folder.Path, _log);
        Assert.Equal(c.SavePoint ?? -1, again.GetInt("SavePoint", -1));
        Assert.Equal("yes", again.GetString("Touched"));
        Assert.Empty(_memory.Entries);
    }

    [Fact]
    public void One_wrong_typed_entry_costs_only_itself()
    {
        File.WriteAllText(MainPath, """
            {"ints": {"Skill": "x", "SavePoint": 3, "Big": 99999999999},
             "floats": {"Volume": true, "Render": 250.5},
             "strings": {"Name": 5, "CrossPromoId": "abc"},
             "later": {"ignored": 1}}
            """);

        using var store = new SettingsStore(_folder.Path, _log);

        Assert.Equal(3, store.GetInt("SavePoint"));
        Assert.Equal(250.5f, store.GetFloat("Render"));
        Assert.Equal("abc", store.GetString("CrossPromoId"));
        Assert.False(store.HasKey("Skill") || store.HasKey("Big") || store.HasKey("Volume") || store.HasKey("Name"));
        var line = Assert.Single(_memory.Matching(LogLevel.Warning, "[Settings]"));
        foreach (var name in new[] { "\"ints\".\"Skill\"", "\"ints\".\"Big\"", "\"floats\".\"Volume\"", "\"strings\".\"Name\"" })
            Assert.Contains(name, line);
        Assert.DoesNotContain("SavePoint", line);
        Assert.Single(_memory.Entries);
    }

    [Fact]
    public void A_section_of_the_wrong_shape_is_dropped_alone()
    {
        File.WriteAllText(MainPath, "{\"ints\": [1, 2], \"strings\": {\"CrossPromoId\": \"abc\"}}");

        using var store = new SettingsStore(_folder.Path, _log);

        Assert.Equal("abc", store.GetString("CrossPromoId"));
        Assert.Contains("\"ints\"", Assert.Single(_memory.Entries).Message);
    }

    private int GoodCopies() => (IsGood(MainPath) ? 1 : 0) + (IsGood(BackupPath) ? 1 : 0);

    private static bool IsGood(string path) => File.Exists(path) && IsGood(File.ReadAllBytes(path));

    /// <summary>A good copy: a settings object that loads without losing anything, within the size limit.</summary>
    private static bool IsGood(byte[] bytes)
    {
        if (bytes.Length == 0 || bytes.Length > 4 * 1024 * 1024) return false;
        try
        {
            var span = bytes.AsSpan();
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
            using var doc = System.Text.Json.JsonDocument.Parse(span.ToArray());
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object) return false;
            if (!doc.RootElement.TryGetProperty("ints", out var ints)) return true;
            if (ints.ValueKind != System.Text.Json.JsonValueKind.Object) return false;
            foreach (var entry in ints.EnumerateObject())
            {
                if (entry.Value.ValueKind != System.Text.Json.JsonValueKind.Number || !entry.Value.TryGetInt32(out _)) return false;
            }
            return true;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    private static int SavePointIn(string path)
    {
        var span = File.ReadAllBytes(path).AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        using var doc = System.Text.Json.JsonDocument.Parse(span.ToArray());
        return doc.RootElement.TryGetProperty("ints", out var ints) && ints.TryGetProperty("SavePoint", out var sp) ? sp.GetInt32() : -1;
    }
}
