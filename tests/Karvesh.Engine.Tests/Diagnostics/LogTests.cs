/*
 * Exercises the log from level filtering to its memory, file and console sinks. Most tests pass
 * messages through a log or straight into a sink and then compare exact text, so the line format
 * of level word, one space and message is fixed here. File tests work in a temporary folder of
 * their own, and those that read whole lines dispose the log first so that buffered text is in the
 * file.
 */
using Karvesh.Engine.Diagnostics;

namespace Karvesh.Engine.Tests.Logging;

public sealed class LogTests
{
    /// <summary>
    /// The expected count is how many of the three messages sit at or above the minimum: Warning
    /// drops Info and keeps 2, Error keeps 1.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Info, 3)]
    [InlineData(LogLevel.Warning, 2)]
    [InlineData(LogLevel.Error, 1)]
    public void Minimum_level_drops_lower_levels(LogLevel minimum, int expected)
    {
        var memory = new MemoryLogSink();
        var log = new Log(minimum, memory);

        ILog asInterface = log;
        asInterface.Info("[Test] info");
        asInterface.Warning("[Test] warning");
        asInterface.Error("[Test] error");

        Assert.Equal(expected, memory.Count);
        // Info is the lowest level, so its message may be present only when the minimum is Info
        // itself. Error must survive every minimum used here.
        Assert.Equal(minimum == LogLevel.Info, memory.Contains(LogLevel.Info, "[Test] info"));
        Assert.True(memory.Contains(LogLevel.Error, "[Test] error"));
    }

    /// <summary>
    /// The upper-case row shows that letter case does not matter.
    /// </summary>
    [Theory]
    [InlineData("info", LogLevel.Info)]
    [InlineData("warning", LogLevel.Warning)]
    [InlineData("ERROR", LogLevel.Error)]
    public void Command_line_level_words_parse(string text, LogLevel expected)
    {
        Assert.True(LogLevelNames.TryParse(text, out var level));
        Assert.Equal(expected, level);
    }

    /// <summary>
    /// The "2" row matters because a plain Enum.TryParse accepts numbers; only the level words may
    /// pass.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("verbose")]
    [InlineData("2")]
    public void Unknown_level_words_are_refused(string? text) => Assert.False(LogLevelNames.TryParse(text, out _));

    [Fact]
    public void Memory_sink_matches_level_and_exact_text()
    {
        var memory = new MemoryLogSink();
        memory.Write(LogLevel.Warning, "[Ads] No fill");
        memory.Write(LogLevel.Warning, "[Ads] No fill");

        Assert.True(memory.Contains(LogLevel.Warning, "[Ads] No fill"));
        Assert.False(memory.Contains(LogLevel.Info, "[Ads] No fill"));
        // One letter short must not match, since Contains compares the whole text. Matching, used
        // below, accepts a fragment: "No f" finds both entries.
        Assert.False(memory.Contains(LogLevel.Warning, "[Ads] No fil"));
        Assert.Equal(2, memory.CountOf(LogLevel.Warning, "[Ads] No fill"));
        Assert.Equal(["[Ads] No fill", "[Ads] No fill"], memory.Matching(LogLevel.Warning, "No f"));
        memory.Clear();
        Assert.Equal(0, memory.Count);
    }

    [Fact]
    public void File_sink_writes_level_word_space_message_lines_and_appends()
    {
        using var folder = new TempFolder();
        var path = folder.File(Log.FileName);
        // The line already in the file proves that opening the sink appends; a sink that truncated
        // would lose "INFO earlier run" from the result.
        File.WriteAllText(path, "INFO earlier run\n");

        using (var log = new Log(LogLevel.Info, new FileLogSink(path)))
        {
            log.Write(LogLevel.Info, "[SceneLoader] Loading MainMenu");
            // Doubled and trailing spaces must come back unchanged, so the sink may not trim or
            // collapse a message.
            log.Write(LogLevel.Warning, "[Settings]  two  spaces kept ");
            log.Write(LogLevel.Error, "Ünïcode ✓");
        }

        Assert.Equal(
            ["INFO earlier run", "INFO [SceneLoader] Loading MainMenu", "WARNING [Settings]  two  spaces kept ", "ERROR Ünïcode ✓"],
            File.ReadAllLines(path));
    }

    /// <summary>
    /// The sink stays open throughout the polling, so the text can only arrive through a flush the
    /// sink does by itself. Polling every 50 ms for up to five seconds lets the test pass as soon
    /// as the text appears without depending on the exact flush interval.
    /// </summary>
    [Fact]
    public void File_sink_flushes_on_its_own_timer_without_dispose()
    {
        using var folder = new TempFolder();
        var path = folder.File(Log.FileName);
        using var sink = new FileLogSink(path);
        sink.Write(LogLevel.Info, "buffered");

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        string text;
        do
        {
            Thread.Sleep(50);
            // The sink still holds the file open for writing, so the reader has to share write
            // access or the open could fail on Windows.
            using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
            text = reader.ReadToEnd();
        }
        while (text.Length == 0 && DateTime.UtcNow < deadline);

        Assert.Equal("INFO buffered\n", text);
    }

    /// <summary>
    /// Eight writers with 500 messages each must give 4000 entries in memory and 4000 lines in the
    /// file. Equal counts alone would not show damage, so each line is also matched whole and all
    /// must differ.
    /// </summary>
    [Fact]
    public void Concurrent_writers_lose_and_tear_no_line()
    {
        using var folder = new TempFolder();
        var path = folder.File(Log.FileName);
        var memory = new MemoryLogSink();
        const int threads = 8;
        const int perThread = 500;

        using (var log = new Log(LogLevel.Info, memory, new FileLogSink(path)))
        {
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                for (var i = 0; i < perThread; i++)
                    log.Write(LogLevel.Info, $"[T{t}] message {i} " + new string('x', 40));
            });
        }

        Assert.Equal(threads * perThread, memory.Count);
        var lines = File.ReadAllLines(path);
        Assert.Equal(threads * perThread, lines.Length);
        // The anchors and the run of exactly 40 x characters make a line cut short or mixed with
        // another fail. One digit after T is enough because t runs from 0 to 7.
        Assert.All(lines, line => Assert.Matches(@"^INFO \[T\d\] message \d+ x{40}$", line));
        Assert.Equal(threads * perThread, lines.Distinct().Count());
    }

    [Fact]
    public void Console_sink_sends_warnings_and_errors_to_the_error_stream()
    {
        // Fixing NewLine keeps the expected strings the same on Windows, where a StringWriter
        // would otherwise end lines with a carriage return too.
        var output = new StringWriter { NewLine = "\n" };
        var error = new StringWriter { NewLine = "\n" };
        var sink = new ConsoleLogSink(output, error);

        sink.Write(LogLevel.Info, "a");
        sink.Write(LogLevel.Warning, "b");
        sink.Write(LogLevel.Error, "c");

        Assert.Equal("INFO a\n", output.ToString());
        Assert.Equal("WARNING b\nERROR c\n", error.ToString());
    }

    [Fact]
    public void Default_log_writes_the_file_in_the_data_folder()
    {
        using var folder = new TempFolder();
        using (var log = Log.CreateDefault(folder.Path, LogLevel.Warning))
        {
            log.Write(LogLevel.Info, "dropped");
            log.Write(LogLevel.Warning, "[Boot] kept");
        }

        // The file name is spelled out rather than taken from Log.FileName, so changing that
        // constant fails here.
        Assert.Equal(["WARNING [Boot] kept"], File.ReadAllLines(folder.File("karvesh.log")));
    }
}
