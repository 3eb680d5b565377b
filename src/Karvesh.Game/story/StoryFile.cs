namespace Karvesh.Game.Story;

/// <summary>
/// content/story/story.json: the title cards, the intro and outro beats and the sector monologues. A beat's
/// picture is pictures/ID.png (cinematic beats only) and its voice voices/ID.ogg, both beside the file.
/// </summary>
public sealed class StoryFile
{
    public StoryCards Cards { get; set; } = new();

    public List<StoryBeatEntry> Intro { get; set; } = [];

    public List<StoryBeatEntry> Monologues { get; set; } = [];

    public List<StoryBeatEntry> Outro { get; set; } = [];
}

public sealed class StoryCards
{
    public TitleCardText Campaign { get; set; } = new(DesertStoryController.CampaignKicker, DesertStoryController.CampaignTitle, DesertStoryController.CampaignSubtitle);

    public TitleCardText Objective { get; set; } = new(DesertStoryController.ObjectiveKicker, DesertStoryController.ObjectiveTitle, DesertStoryController.ObjectiveSubtitle);

    public TitleCardText Complete { get; set; } = new(DesertStoryController.CompleteKicker, DesertStoryController.CompleteTitle, DesertStoryController.CompleteSubtitle);
}

public sealed record TitleCardText(string Kicker, string Title, string Subtitle);

public sealed class StoryBeatEntry
{
    public string Id { get; set; } = "";

    public string Title { get; set; } = "";

    public string Text { get; set; } = "";

    public float HoldAfterVoice { get; set; } = 1f;

    public List<StoryCueEntry> CaptionCues { get; set; } = [];
}

public sealed record StoryCueEntry(string Text, float Start, float End);
