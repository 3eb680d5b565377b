/*
 * Turns the story file under a content folder into lint issues on the caller's report. Run deals
 * with the disk: it finds and parses the file, then passes the story to Check with two callbacks
 * that say whether a beat's picture or voice exists. Check reaches files only through those
 * callbacks, so it also works on a story built in memory. Its faults are gathered rather than
 * thrown, so one pass lists them together.
 */
using Karvesh.Game.Story;

namespace Karvesh.Game.Campaign.Level;

/// <summary>
/// Checks the story file: it must read; every beat needs an id (unique), a title, a text and a voice file, and
/// every cinematic beat a picture; hand-timed captions must run forward without overlapping; the cards need all
/// three lines; the campaign needs an intro, an outro and a monologue for each of its sectors.
/// </summary>
public static class StoryLint
{
    public const int Sectors = 7;

    public static readonly string FilePath = StoryContent.Folder + "/" + StoryContent.FileName;

    /// <summary>
    /// A missing file leaves the report untouched. The path is added before parsing, so an
    /// unreadable file is still listed, with the parse error as its one issue.
    /// </summary>
    public static void Run(string contentFolder, LintReport report)
    {
        var folder = StoryContent.StoryFolder(contentFolder);
        var path = Path.Combine(folder, StoryContent.FileName);
        if (!File.Exists(path)) return;
        report.Files.Add(FilePath);
        var story = StoryContent.Parse(File.ReadAllText(path), out var error);
        if (story is null)
        {
            report.Issues.Add(new LintIssue(FilePath, "-", error ?? "cannot be read"));
            return;
        }
        report.Issues.AddRange(Check(story, id => File.Exists(StoryContent.PicturePath(folder, id)), id => File.Exists(StoryContent.VoicePath(folder, id))));
    }

    public static List<LintIssue> Check(StoryFile story, Func<string, bool> hasPicture, Func<string, bool> hasVoice)
    {
        var issues = new List<LintIssue>();
        void Fault(string id, string reason) => issues.Add(new LintIssue(FilePath, id, reason));
        foreach (var (name, card) in new[] { ("cards.campaign", story.Cards.Campaign), ("cards.objective", story.Cards.Objective), ("cards.complete", story.Cards.Complete) })
        {
            if (card is null || string.IsNullOrWhiteSpace(card.Kicker) || string.IsNullOrWhiteSpace(card.Title) || string.IsNullOrWhiteSpace(card.Subtitle))
                Fault(name, "a title card needs a kicker, a title and a subtitle");
        }
        if (story.Intro.Count == 0) Fault("intro", "the intro has no beats");
        if (story.Outro.Count == 0) Fault("outro", "the outro has no beats");
        if (story.Monologues.Count != Sectors) Fault("monologues", $"{story.Monologues.Count} monologues for {Sectors} sectors");
        // Shared by all three lists, so an intro and an outro beat cannot use the same id; ids
        // differing only in case count as different.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (beats, cinematic) in new[] { (story.Intro, true), (story.Monologues, false), (story.Outro, true) })
        {
            foreach (var beat in beats)
            {
                // A blank id becomes "-", which labels the beat's other faults and skips the
                // duplicate and file checks.
                var id = string.IsNullOrWhiteSpace(beat.Id) ? "-" : beat.Id;
                if (id == "-") Fault(id, "a beat without an id");
                else if (!seen.Add(id)) Fault(id, "id defined twice");
                if (string.IsNullOrWhiteSpace(beat.Title)) Fault(id, "no title");
                if (string.IsNullOrWhiteSpace(beat.Text)) Fault(id, "no text");
                if (!float.IsFinite(beat.HoldAfterVoice) || beat.HoldAfterVoice < 0f) Fault(id, $"hold after the voice {beat.HoldAfterVoice} is not a time");
                if (id != "-" && !hasVoice(id)) Fault(id, "no voice file voices/" + id + ".ogg");
                if (id != "-" && cinematic && !hasPicture(id)) Fault(id, "no picture pictures/" + id + ".png");
                var last = 0f;
                foreach (var cue in beat.CaptionCues)
                {
                    // A cue may start exactly where the previous one ended: after 0 to 2, a start
                    // of 2 passes and 1.5 is a fault.
                    if (!(cue.Start >= last && cue.End > cue.Start)) Fault(id, $"caption \"{cue.Text}\" runs from {cue.Start} to {cue.End}: cues must run forward without overlapping");
                    // Keeps the furthest end so far: after 0 to 5 and a faulty 1 to 2, a cue
                    // starting at 3 is still reported.
                    last = Math.Max(last, cue.End);
                }
            }
        }
        return issues;
    }
}
