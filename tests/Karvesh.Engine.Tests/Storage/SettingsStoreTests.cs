/*
 * Exercises the settings store against real files in a temporary folder: round trips, batching of
 * writes, recovery from damaged files and the limits on logging. Set calls change values in memory
 * and mark the store dirty; FlushIfDirty hands a snapshot to a background writer, and Flush also
 * waits for that writer. A write goes through a .tmp file and keeps the previous contents as .bak.
 * Tests reopen a store on the same folder to see what reached the disk, and read the shared memory
 * log to see what was reported.
 */
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Storage;

namespace Karvesh.Engine.Tests.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Collects what the stores log. Many tests assert that it is empty, because a normal load or
    /// save should say nothing at this level.
    /// </summary>
    private readonly MemoryLogSink _memory = new();
    private readonly Log _log;

    public SettingsStoreTests()
    {
        _log = new Log(LogLevel.Info, _memory);
    }

    private string SettingsPath => _folder.File("settings.json");

    private string BackupPath => _folder.File("settings.json.bak");

    /// <summary>
    /// Runs after each test, when the stores declared with using are already closed, so no writer
    /// is still working in the folder as it is removed.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Each call loads from disk afresh, so opening a second store stands for restarting the game.
    /// </summary>
    private SettingsStore Open() => new(_folder.Path, _log);

    [Fact]
    public void Values_of_each_kind_survive_a_fresh_store_in_their_own_key_spaces()
    {
        using (var store = Open())
        {
            store.SetInt("SavePoint", 3);
            store.SetInt("savepoint", -7); // keys are case-sensitive
            store.SetFloat("Volume", -12.5f);
            store.SetFloat("Tiny", 0.1f);
            // JSON has no number for NaN, so this value needs a form of its own in the file to
            // come back.
            store.SetFloat("Broken", float.NaN);
            store.SetString("Name", "Ünïcode \"quoted\" +\n");
            store.SetString("SavePoint", "a string under an int's key");
            store.Flush();
        }

        using var reopened = Open();
        Assert.Equal(3, reopened.GetInt("SavePoint"));
        Assert.Equal(-7, reopened.GetInt("savepoint"));
        Assert.Equal(-12.5f, reopened.GetFloat("Volume"));
        Assert.Equal(0.1f, reopened.GetFloat("Tiny"));
        Assert.True(float.IsNaN(reopened.GetFloat("Broken")));
        Assert.Equal("Ünïcode \"quoted\" +\n", reopened.GetString("Name"));
        Assert.Equal("a string under an int's key", reopened.GetString("SavePoint"));
        // Another kind's key reads as the default.
        Assert.Equal(9f, reopened.GetFloat("SavePoint", 9f));
        Assert.Equal("dflt", reopened.GetString("Volume", "dflt"));
        Assert.Equal(42, reopened.GetInt("Absent", 42));
        Assert.Empty(_memory.Entries);
    }

    [Fact]
    public void Dispose_at_quit_writes_what_the_last_frame_changed()
    {
        var store = Open();
        store.SetInt("Total", 1200);
        // There is no Flush before this: Dispose itself has to write the pending change and wait
        // for it.
        store.Dispose();

        using var reopened = Open();
        Assert.Equal(1200, reopened.GetInt("Total"));
    }

    [Fact]
    public void File_has_the_three_sections()
    {
        using (var store = Open())
        {
            store.SetInt("Skill", 2);
            store.SetFloat("Render", 300f);
            store.SetString("CrossPromoId", "abc");
            store.Flush();
        }

        // Parsing the file directly pins the section names on disk. A round trip through the store
        // would still pass if both reading and writing changed, while existing files stopped
        // loading.
        using var document = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(SettingsPath));
        var root = document.RootElement;
        Assert.Equal(2, root.GetProperty("ints").GetProperty("Skill").GetInt32());
        Assert.Equal(300f, root.GetProperty("floats").GetProperty("Render").GetSingle());
        Assert.Equal("abc", root.GetProperty("strings").GetProperty("CrossPromoId").GetString());
    }

    [Fact]
    public void Has_delete_and_delete_all_cover_every_kind()
    {
        using var store = Open();
        store.SetInt("A", 1);
        store.SetString("A", "one");
        store.SetFloat("B", 2f);

        Assert.True(store.HasKey("A"));
        Assert.False(store.HasKey("a"));
        // One call removes the key from every kind, here both the int and the string named A.
        store.DeleteKey("A");
        Assert.False(store.HasKey("A"));
        Assert.Equal("", store.GetString("A"));
        Assert.True(store.HasKey("B"));
        store.DeleteAll();
        Assert.False(store.HasKey("B"));
        store.Flush();

        using var reopened = Open();
        Assert.False(reopened.HasKey("A") || reopened.HasKey("B"));
    }

    [Fact]
    public void Many_changes_in_a_frame_cost_one_write_and_a_clean_frame_none()
    {
        using var store = Open();
        for (var i = 0; i < 100; i++)
            store.SetInt("Key" + i, i);
        Assert.True(store.IsDirty);

        store.FlushIfDirty();
        Assert.False(store.IsDirty);
        store.FlushIfDirty();
        store.FlushIfDirty();
        // WritesCompleted is raised by the writer, so it can be compared reliably after Flush has
        // waited. With nothing dirty, Flush adds no write of its own.
        store.Flush();

        Assert.Equal(1, store.SnapshotsQueued);
        Assert.Equal(1, store.WritesCompleted);

        // Writing back a value already stored is not a change.
        store.SetInt("Key5", 5);
        Assert.False(store.IsDirty);
        store.FlushIfDirty();
        store.Flush();
        Assert.Equal(1, store.WritesCompleted);
    }

    [Fact]
    public void Explicit_save_writes_even_when_clean_and_is_counted()
    {
        using var store = Open();
        // Save asks for a write even though nothing changed, so the file appears in a folder that
        // had none.
        store.Save();
        store.Flush();

        Assert.Equal(1, store.SaveRequests);
        Assert.Equal(1, store.WritesCompleted);
        Assert.True(File.Exists(SettingsPath));
    }

    [Fact]
    public void Backup_keeps_the_previous_write()
    {
        using var store = Open();
        store.SetInt("SavePoint", 1);
        store.Flush();
        store.SetInt("SavePoint", 2);
        store.Flush();

        // The second write turned the first file into the backup, so the two are one write apart,
        // and the finished .tmp is gone.
        Assert.Contains("\"SavePoint\": 1", File.ReadAllText(BackupPath));
        Assert.Contains("\"SavePoint\": 2", File.ReadAllText(SettingsPath));
        Assert.False(File.Exists(SettingsPath + ".tmp"));
    }

    /// <summary>
    /// Covers empty and blank files, cut-off JSON, plain text, valid JSON whose root is not an
    /// object, and a good object with text after it. The last must count as damage too, even though
    /// its beginning parses.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new()
    {
        "",
        "   \n",
        "{\"ints\": {\"SavePoint\": 3",
        "not json at all",
        "[1, 2, 3]",
        "null",
        "\"just a string\"",
        "{\"ints\": {\"SavePoint\": 3}} trailing",
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_file_is_set_aside_and_the_backup_used(string damaged)
    {
        // The backup holds 4 where some damaged files hold 3, so the value read shows which file
        // was used.
        File.WriteAllText(BackupPath, "{\"ints\": {\"SavePoint\": 4}, \"floats\": {}, \"strings\": {}}");
        File.WriteAllText(SettingsPath, damaged);

        using (var store = Open())
        {
            Assert.Equal(4, store.GetInt("SavePoint"));
            // Recovery alone leaves the values in memory; this makes sure they are written back as
            // settings.json before the store is reopened.
            store.Flush();
        }

        // Setting the file aside and loading the backup are told in a single entry, not one for
        // each step.
        Assert.Single(_memory.Entries);
        var warning = Assert.Single(_memory.Matching(LogLevel.Warning, "[Settings] settings.json is unreadable"));
        Assert.Contains("settings.json.corrupt-1", warning);
        Assert.Contains("loaded settings.json.bak", warning);
        Assert.Equal(damaged, File.ReadAllText(SettingsPath + ".corrupt-1"));

        // The rescued values are back under the real name, so the next start is clean.
        _memory.Clear();
        using var reopened = Open();
        Assert.Equal(4, reopened.GetInt("SavePoint"));
        Assert.Empty(_memory.Entries);
    }

    [Fact]
    public void Damaged_file_without_backup_gives_defaults_with_one_warning()
    {
        File.WriteAllText(SettingsPath, "{\"ints\": {");

        using var store = Open();

        Assert.False(store.HasKey("SavePoint"));
        Assert.Contains("no backup, using defaults", Assert.Single(_memory.Entries).Message);
        Assert.Equal("{\"ints\": {", File.ReadAllText(SettingsPath + ".corrupt-1"));
    }

    [Fact]
    public void Damaged_file_and_damaged_backup_are_both_kept_and_defaults_used()
    {
        // The name .corrupt-1 is taken, so the new damaged file must become .corrupt-2 rather than
        // replace earlier evidence. The backup is numbered separately and starts at 1.
        File.WriteAllText(SettingsPath + ".corrupt-1", "from an earlier crash");
        File.WriteAllText(SettingsPath, "garbage");
        File.WriteAllText(BackupPath, "{\"ints\": 5");

        using var store = Open();

        Assert.Equal(0, store.GetInt("SavePoint"));
        var entry = Assert.Single(_memory.Entries);
        Assert.Equal(LogLevel.Warning, entry.Level);
        Assert.Contains("using defaults", entry.Message);
        Assert.Equal("from an earlier crash", File.ReadAllText(SettingsPath + ".corrupt-1"));
        Assert.Equal("garbage", File.ReadAllText(SettingsPath + ".corrupt-2"));
        Assert.Equal("{\"ints\": 5", File.ReadAllText(BackupPath + ".corrupt-1"));
    }

    [Fact]
    public void Leftover_temp_from_a_killed_writer_never_reaches_what_loads()
    {
        using (var store = Open())
        {
            store.SetInt("SavePoint", 2);
            store.Flush();
        }
        // What a writer killed half-way through leaves behind.
        File.WriteAllText(SettingsPath + ".tmp", "{\"ints\": {\"SavePoint\": 3, \"Tot");

        using (var store = Open())
        {
            Assert.Equal(2, store.GetInt("SavePoint"));
            // This write has to get past the leftover temp file, replacing it and then moving it
            // away.
            store.SetInt("SavePoint", 3);
            store.Flush();
        }

        using var reopened = Open();
        Assert.Equal(3, reopened.GetInt("SavePoint"));
        Assert.Empty(_memory.Entries);
        Assert.False(File.Exists(SettingsPath + ".tmp"));
    }

    [Fact]
    public void Missing_file_is_a_fresh_install()
    {
        using var store = Open();

        Assert.False(store.HasKey("SavePoint"));
        // Starting on defaults does not count as a change; otherwise the first frame would create
        // a file.
        Assert.False(store.IsDirty);
        Assert.Empty(_memory.Entries);
        Assert.False(File.Exists(SettingsPath)); // nothing written until something changes
    }

    [Fact]
    public void Failed_write_is_logged_once_and_survived()
    {
        // A folder squatting on the temp name makes every write fail.
        Directory.CreateDirectory(SettingsPath + ".tmp");
        using var store = Open();

        store.SetInt("A", 1);
        // True means the writer finished in time, not that the data reached the disk: this write
        // fails and the result is still true.
        Assert.True(store.Flush(TimeSpan.FromSeconds(5)));
        store.SetInt("A", 2);
        Assert.True(store.Flush(TimeSpan.FromSeconds(5)));

        // The second failure belongs to the same unbroken run as the first, so it adds no warning.
        Assert.Single(_memory.Matching(LogLevel.Warning, "[Settings] Could not save"));
        Assert.Equal(2, store.GetInt("A"));

        Directory.Delete(SettingsPath + ".tmp");
        // With the obstacle gone, the next change is written normally; earlier failures must not
        // have stopped the writer.
        store.SetInt("A", 3);
        store.Flush();
        // Uses a log that drops everything, so reopening cannot add entries to the shared one.
        using var reopened = new SettingsStore(_folder.Path, NullLog.Instance);
        Assert.Equal(3, reopened.GetInt("A"));
    }

    [Fact]
    public void Saves_asked_for_many_times_in_a_frame_are_serialised_once_at_its_end()
    {
        using var store = Open();
        for (var i = 0; i < 50; i++)
        {
            store.SetInt("Counter", i);
            store.Save();
        }
        // Save just records the request. The snapshot is taken by FlushIfDirty, so 50 requests in
        // one frame cost one serialisation holding the last value, 49.
        Assert.Equal(0, store.SnapshotsQueued);

        store.FlushIfDirty(); // the end of the frame
        store.FlushIfDirty();
        store.Flush();

        Assert.Equal(50, store.SaveRequests);
        Assert.Equal(1, store.SnapshotsQueued);
        using var reopened = new SettingsStore(_folder.Path, NullLog.Instance);
        Assert.Equal(49, reopened.GetInt("Counter"));
    }

    [Fact]
    public void While_the_writer_is_busy_frames_that_change_things_serialise_nothing()
    {
        // Keeps the writer waiting inside its first write until Set is called. It is declared
        // before the store so that it is disposed after it, and the writer cannot wait on a
        // disposed event.
        using var busy = new ManualResetEventSlim(false);
        using var store = new SettingsStore(_folder.Path, _log, milliseconds: null, beforeWrite: () => busy.Wait(TimeSpan.FromSeconds(10)));
        store.SetInt("Volume", 1);
        store.FlushIfDirty(); // handed over; the writer now holds it

        for (var frame = 2; frame <= 30; frame++)
        {
            store.SetInt("Volume", frame); // a slider dragged frame after frame
            // While the writer is busy this returns without taking a snapshot and leaves the store
            // dirty, so no work is spent on values that the next frame replaces.
            store.FlushIfDirty();
        }
        Assert.Equal(1, store.SnapshotsQueued);
        Assert.True(store.IsDirty);

        // The writer must be released before Flush, which waits for it. The 29 held-back changes
        // then go out as one second snapshot holding the newest value, 30.
        busy.Set();
        store.Flush();

        Assert.Equal(2, store.SnapshotsQueued);
        using var reopened = new SettingsStore(_folder.Path, NullLog.Instance);
        Assert.Equal(30, reopened.GetInt("Volume"));
    }

    [Fact]
    public void Contents_too_big_to_load_again_are_not_written_over_the_last_good_copy()
    {
        using (var store = Open())
        {
            store.SetInt("SavePoint", 6);
            store.Flush();
            // Five million characters exceed the 4 MB limit, so the store refuses the write and
            // the file on disk keeps SavePoint 6.
            store.SetString("Junk", new string('x', 5 * 1024 * 1024));
            store.Flush();
            // Different text makes this a real change and a second refusal, which must not produce
            // a second warning.
            store.SetString("Junk", new string('y', 5 * 1024 * 1024));
            store.Flush();
            Assert.Single(_memory.Matching(LogLevel.Warning, "4 MB"));

            // Back under the limit, saving goes on.
            store.DeleteKey("Junk");
            store.SetInt("SavePoint", 7);
            store.Flush();
        }

        // Drops the size warning, so the final check covers the reload alone.
        _memory.Clear();
        using var reopened = Open();
        Assert.Equal(7, reopened.GetInt("SavePoint"));
        Assert.Empty(_memory.Entries);
    }

    [Fact]
    public void Saves_that_keep_failing_and_recovering_do_not_flood_the_log()
    {
        using var store = Open();
        // Each round fails once and then recovers. All 40 run well within a minute, so just the
        // first failure and the first recovery are logged, yet every recovery still saves: the
        // last value is 2 x 39 + 1 = 79.
        for (var i = 0; i < 40; i++)
        {
            Directory.CreateDirectory(SettingsPath + ".tmp");
            store.SetInt("A", 2 * i);
            Assert.True(store.Flush(TimeSpan.FromSeconds(5)));
            Directory.Delete(SettingsPath + ".tmp");
            store.SetInt("A", 2 * i + 1);
            Assert.True(store.Flush(TimeSpan.FromSeconds(5)));
        }

        Assert.Single(_memory.Matching(LogLevel.Warning, "[Settings] Could not save"));
        Assert.Single(_memory.Matching(LogLevel.Info, "[Settings] Saving works again"));
        using var reopened = new SettingsStore(_folder.Path, NullLog.Instance);
        Assert.Equal(79, reopened.GetInt("A"));
    }

    [Fact]
    public void After_a_quiet_minute_a_new_failure_is_told_with_the_count_of_those_kept_quiet()
    {
        // Milliseconds, read by the store through the lambda below, so the test can let a minute
        // pass without waiting.
        long now = 0;
        using var store = new SettingsStore(_folder.Path, _log, () => now);
        // A folder under the temp name makes this one write fail; it is removed again so that the
        // next call starts clean.
        void Write(int value, bool fail)
        {
            if (fail) Directory.CreateDirectory(SettingsPath + ".tmp");
            store.SetInt("A", value);
            Assert.True(store.Flush(TimeSpan.FromSeconds(5)));
            if (fail) Directory.Delete(SettingsPath + ".tmp");
        }

        Write(1, fail: true);
        Write(2, fail: false);
        now += 1_000;
        Write(3, fail: true); // kept quiet, and so is its recovery
        Write(4, fail: false);
        now += 2_000;
        Write(5, fail: true);
        Write(6, fail: false);
        // The clock now reads 64,000, more than a minute after both the first warning at 0 and the
        // last quiet failure at 3,000, so the next failure is logged again.
        now += 61_000;
        Write(7, fail: true);

        var warnings = _memory.Matching(LogLevel.Warning, "[Settings] Could not save");
        Assert.Equal(2, warnings.Count);
        Assert.DoesNotContain("since the last warning", warnings[0]);
        // The two counted are the runs at values 3 and 5. The failure being reported is not part
        // of the number.
        Assert.Contains("(2 more runs of failed saves since the last warning)", warnings[1]);
        // The first recovery is the one logged: those after quiet failures stay quiet, and the
        // last failure has no recovery.
        Assert.Single(_memory.Matching(LogLevel.Info, "[Settings] Saving works again"));
    }

    [Fact]
    public void In_memory_store_keeps_values_and_counts_saves_without_touching_disk()
    {
        using var store = SettingsStore.InMemory();
        store.SetInt("StoryIntroPlayed", 1);
        store.Save();
        store.FlushIfDirty();
        store.Flush();

        Assert.Null(store.FilePath);
        Assert.Equal(1, store.GetInt("StoryIntroPlayed"));
        Assert.Equal(1, store.SaveRequests);
        // The counters and the dirty flag behave as they do with a file, so code that watches them
        // works the same on a store without a path.
        Assert.Equal(1, store.SnapshotsQueued);
        Assert.False(store.IsDirty);
    }
}
