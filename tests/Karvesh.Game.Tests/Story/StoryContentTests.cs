/*
 * Checks the story data from file to loaded beats. The shipped content must pass StoryLint and
 * load without a log entry; a small faulty story shows what the lint reports; and a temporary
 * folder shows how loading copes with damage. Parse judges the form of the JSON, Check its
 * contents, and Load reports trouble to the log and carries on.
 */
using Karvesh.Engine.Diagnostics;
using Karvesh.Game.Campaign.Level;
using Karvesh.Game.Story;

namespace Karvesh.Game.Tests.Story;

public sealed class StoryContentTests
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void Shipped_story_passes_the_lint_and_loads_every_picture_and_voice()
    {
        var report = new LintReport();
        StoryLint.Run(Shipped, report);
        Assert.Contains(StoryLint.FilePath, report.Files);
        Assert.True(report.Passed, string.Join("\n", report.Issues));

        var sink = new MemoryLogSink();
        var story = StoryContent.Load(Shipped, new Log(LogLevel.Info, sink));
        // Load logs its problems instead of throwing, so an empty sink is what shows that nothing
        // was missing or undecodable.
        Assert.Empty(sink.Entries);
        Assert.InRange(story.Intro.Count, 5, 6);
        Assert.Equal(StoryLint.Sectors, story.Monologues.Count);
        Assert.InRange(story.Outro.Count, 3, 4);
        Assert.All(story.Intro.Concat(story.Outro), b => Assert.NotNull(b.image));
        // Takes in all three groups, so a beat without a voice fails here as well as one outside 2
        // to 20 seconds.
        Assert.All(story.Intro.Concat(story.Monologues).Concat(story.Outro), b => Assert.InRange(b.voice!.Length, 2f, 20f));
        // Monologues are spoken over the game view and carry no picture.
        Assert.All(story.Monologues, b => Assert.Null(b.image));
        Assert.Equal("SECTOR 1  \u00B7  THE ABANDONED VILLAGE", story.Cards.Objective.Subtitle);
    }

    [Fact]
    public void Lint_names_each_fault_of_a_story_by_beat()
    {
        // The repeated id, the empty title, the blank text and the overlapping captions (y starts
        // at 1.5, before x ends at 2) are all well-formed JSON, so parsing succeeds and the faults
        // are left to the lint.
        var story = StoryContent.Parse("""
            {
              "intro": [
                { "id": "a", "title": "A", "text": "Fine." },
                { "id": "a", "title": "", "text": "Twice.", "captionCues": [ { "text": "x", "start": 1, "end": 2 }, { "text": "y", "start": 1.5, "end": 3 } ] }
              ],
              "monologues": [ { "id": "m", "title": "M", "text": " " } ],
              "outro": []
            }
            """, out var error);
        Assert.Null(error);
        // The two callbacks stand for the file checks: the first denies the picture of "a", the
        // second the voice of "m".
        var faults = StoryLint.Check(story!, id => id != "a", id => id != "m").Select(i => i.Id + ": " + i.Reason).ToList();
        Assert.Contains("a: no picture pictures/a.png", faults);
        Assert.Contains("a: id defined twice", faults);
        Assert.Contains("a: no title", faults);
        Assert.Contains(faults, f => f.StartsWith("a: caption \"y\"", StringComparison.Ordinal));
        Assert.Contains("m: no text", faults);
        Assert.Contains("m: no voice file voices/m.ogg", faults);
        Assert.Contains("outro: the outro has no beats", faults);
        Assert.Contains("monologues: 1 monologues for 7 sectors", faults);
    }

    [Fact]
    public void A_misspelt_key_or_a_missing_file_is_reported_and_a_bad_picture_costs_only_its_beat()
    {
        // An unknown key fails the whole parse and is named in the error, so a typing slip cannot
        // silently lose a title.
        Assert.Null(StoryContent.Parse("""{ "intro": [ { "id": "a", "titel": "A" } ] }""", out var error));
        Assert.Contains("titel", error);

        // The random name keeps parallel or repeated runs out of each other's folder.
        var folder = Path.Combine(Path.GetTempPath(), "karvesh-story-" + Guid.NewGuid().ToString("N"));
        var story = Path.Combine(folder, "story");
        Directory.CreateDirectory(Path.Combine(story, "pictures"));
        try
        {
            var sink = new MemoryLogSink();
            var log = new Log(LogLevel.Info, sink);
            // No story.json exists yet, so this load must come before the file is written. It
            // gives an empty story and an error entry rather than an exception.
            Assert.Empty(StoryContent.Load(folder, log).Intro);
            Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("[Story] cannot load", StringComparison.Ordinal));
            File.WriteAllText(Path.Combine(story, "story.json"), """{ "intro": [ { "id": "a", "title": "A", "text": "T." } ] }""");
            // The file exists but holds plain text, which tests decoding and not a missing
            // picture.
            File.WriteAllText(Path.Combine(story, "pictures", "a.png"), "not a picture");
            var loaded = StoryContent.Load(folder, log);
            var beat = Assert.Single(loaded.Intro);
            Assert.Null(beat.image);
            // No voice file was written either, and the beat still keeps its text.
            Assert.Null(beat.voice);
            Assert.Equal("T.", beat.text);
            Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("cannot be decoded"));
        }
        finally
        {
            // Runs even when an assertion above fails, so no folder is left behind.
            Directory.Delete(folder, recursive: true);
        }
    }
}
