/*
 * Pins down how CaptionBuilder turns a beat's text into timed cues. Weight drives both the reading
 * time and the share of the duration a cue gets; paragraphs, sentence ends and a length limit
 * decide where one cue stops. Cues written by hand on a beat bypass all of that.
 */
using Karvesh.Game.Story;

namespace Karvesh.Game.Tests.Story;

public sealed class CaptionBuilderTests
{
    private static readonly string ThirtyWords = string.Join(' ', Enumerable.Repeat("word", 30)) + ".";

    /// <summary>
    /// The weights fit 10 for each piece between single whitespace characters, 4 for a full stop
    /// and 2 for a comma, semicolon or colon: "Hold fast." is 20 + 4, "a,b;c:d" is 10 + 6, and the
    /// double space adds an empty piece, giving 30. Real text gets at least two seconds, blank text
    /// half a second.
    /// </summary>
    [Theory]
    [InlineData("Hold fast.", 24, 2.0f)]
    [InlineData("", 10, 0.5f)]
    [InlineData("   \n\t ", 70, 0.5f)]
    [InlineData("a,b;c:d", 16, 2.0f)]
    [InlineData("two  spaces", 30, 2.0f)]
    public void Weight_and_reading_time(string text, int weight, float seconds)
    {
        Assert.Equal(weight, CaptionBuilder.GetCaptionWeight(text));
        Assert.Equal(seconds, CaptionBuilder.EstimateReadingDuration(text), 4);
    }

    [Fact]
    public void Thirty_words_read_for_twelve_seconds_and_absent_text_for_half_a_second()
    {
        // Thirty words and one full stop give 300 + 4, and 304 / 25 is the 12.16 seconds below.
        Assert.Equal(304, CaptionBuilder.GetCaptionWeight(ThirtyWords));
        Assert.Equal(12.16f, CaptionBuilder.EstimateReadingDuration(ThirtyWords), 4);
        Assert.Equal(0.5f, CaptionBuilder.EstimateReadingDuration(null));
    }

    [Fact]
    public void Short_sentences_of_one_paragraph_share_one_cue()
    {
        var cues = CaptionBuilder.BuildCaptionCues("Down. Now! Why?", 6f);
        Assert.Equal([new CaptionCue("Down. Now! Why?", 0f, 6f)], cues);
    }

    [Fact]
    public void Paragraphs_never_share_a_cue_and_split_time_by_weight()
    {
        // Both paragraphs weigh the same, so the six seconds split evenly.
        var cues = CaptionBuilder.BuildCaptionCues("A.\n\nB.", 6f);
        Assert.Equal([new CaptionCue("A.", 0f, 3f), new CaptionCue("B.", 3f, 6f)], cues);
    }

    [Theory]
    [InlineData(52, 2)]
    [InlineData(51, 1)]
    public void Captions_hold_at_most_112_characters(int secondLength, int expected)
    {
        // The first sentence has 60 characters. With the joining space, 51 more make exactly 112
        // and fit one cue, while 52 make 113 and force a second.
        var first = new string('a', 59) + ".";
        var second = new string('b', secondLength - 1) + ".";
        var cues = CaptionBuilder.BuildCaptionCues(first + " " + second, 10f);
        Assert.Equal(expected, cues.Count);
        if (expected == 1) Assert.Equal(112, cues[0].text.Length);
        Assert.Equal(10f, cues[^1].endTime);
        // Cues must meet without a gap or overlap, or the caption would flicker or double.
        for (var i = 1; i < cues.Count; i++) Assert.Equal(cues[i - 1].endTime, cues[i].startTime);
    }

    [Fact]
    public void Text_without_stop_marks_is_one_caption_however_long_and_whitespace_gives_none()
    {
        // This is 559 characters, far over 112, but the limit splits between sentences and there
        // is no sentence end here.
        var longText = string.Join(' ', Enumerable.Repeat("sand and wind", 40));
        var cues = CaptionBuilder.BuildCaptionCues(longText, 9f);
        Assert.Single(cues);
        Assert.Equal(longText, cues[0].text);
        Assert.Empty(CaptionBuilder.BuildCaptionCues("  \n\n  ", 9f));
        Assert.Empty(CaptionBuilder.BuildCaptionCues(null, 9f));
    }

    [Fact]
    public void Authored_cues_win_over_built_ones()
    {
        var authored = new CaptionCue("by hand", 0.5f, 1f);
        var beat = new StoryBeat { text = "Built. Text.", captionCues = [authored] };
        // The very same object comes back with its own times, not stretched to the four seconds
        // passed in.
        Assert.Same(authored, Assert.Single(CaptionBuilder.GetCaptionCues(beat, 4f)));
        beat.captionCues.Clear();
        Assert.Equal("Built. Text.", Assert.Single(CaptionBuilder.GetCaptionCues(beat, 4f)).text);
    }
}
