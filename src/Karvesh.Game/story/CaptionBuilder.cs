/*
 * Turns narrated text into timed caption cues without keeping any state. BuildCaptionCues splits
 * paragraphs into sentences, packs neighbouring sentences into captions, then shares out the given
 * duration by weight. EstimateReadingDuration uses the same weight to find a duration from the
 * text alone, and GetCaptionCues lets cues authored on a beat replace the built ones.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Karvesh.Game.Story;

/// <summary>
/// Cuts narrated text into captions and times them by reading effort: about two and a half words a second,
/// never under two seconds, each caption's share of the total in proportion to its weight.
/// </summary>
public static partial class CaptionBuilder
{
    public const int MaxCaptionLength = 112;

    [GeneratedRegex(@"(?<=[.!?])\s+")]
    private static partial Regex SentenceBreak();

    /// <summary>
    /// Each whitespace character adds a word, so a double space counts twice. "Wait, come back."
    /// has 3 words, a comma and a full stop: 30 + 2 + 4 = 36.
    /// </summary>
    public static int GetCaptionWeight(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 10;
        var words = 1;
        var marks = 0;
        foreach (var c in text)
        {
            if (char.IsWhiteSpace(c)) words++;
            else if (c is ',' or ':' or ';') marks += 2;
            else if (c is '.' or '!' or '?') marks += 4;
        }
        return 10 * words + marks;
    }

    public static float EstimateReadingDuration(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return 0.5f;
        // A weight of 104 gives 4.16 seconds; 36 would give 1.44 and is raised to 2.
        return MathF.Max(2f, GetCaptionWeight(text) / 25f);
    }

    public static List<CaptionCue> BuildCaptionCues(string? text, float totalDuration)
    {
        var cues = new List<CaptionCue>();
        if (string.IsNullOrWhiteSpace(text)) return cues;
        var captions = new List<string>();
        var current = new StringBuilder();
        foreach (var paragraph in text.Split("\n\n"))
        {
            var trimmed = paragraph.Trim();
            if (trimmed.Length == 0) continue;
            current.Clear();
            foreach (var raw in SentenceBreak().Split(trimmed))
            {
                var sentence = raw.Trim();
                if (sentence.Length == 0) continue;
                // The 1 is the joining space. A single sentence over the limit is not cut and
                // becomes one long caption.
                if (current.Length == 0) current.Append(sentence);
                else if (current.Length + 1 + sentence.Length <= MaxCaptionLength) current.Append(' ').Append(sentence);
                else
                {
                    captions.Add(current.ToString());
                    current.Clear().Append(sentence);
                }
            }
            if (current.Length > 0) captions.Add(current.ToString());
        }
        if (captions.Count == 0) captions.Add(text.Trim());
        var weights = new int[captions.Count];
        var sum = 0;
        for (var i = 0; i < captions.Count; i++) sum += weights[i] = GetCaptionWeight(captions[i]);
        var divisor = (float)Math.Max(sum, 1);
        var running = 0f;
        for (var i = 0; i < captions.Count; i++)
        {
            var start = running;
            running += weights[i] * totalDuration / divisor;
            // Weights 30 and 20 over 10 seconds give 0 to 6 and 6 to 10. The last cue takes the
            // total itself, so rounding in the running sum cannot shift the end.
            cues.Add(new CaptionCue(captions[i], start, i == captions.Count - 1 ? totalDuration : running));
        }
        return cues;
    }

    public static List<CaptionCue> GetCaptionCues(StoryBeat beat, float totalDuration) =>
        beat.captionCues is { Count: > 0 } authored ? authored : BuildCaptionCues(beat.text, totalDuration);
}
