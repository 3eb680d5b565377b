using Karvesh.Engine.Core;
using Karvesh.Engine.Input;
using Karvesh.Game.Campaign;
using Karvesh.Game.Story;

namespace Karvesh.Game.Scenes.Story;

/// <summary>
/// The story test scene's controls: F5 plays the next sector's monologue, F6 shows Maya's objective and puts the
/// player in her volume, F7 presses the rescue button, F8 forgets the intro and plays it again.
/// </summary>
public sealed class StoryTestKeys : Behaviour
{
    public DesertStoryController? story;
    public StoryTestVolume? volume;

    private int nextSector = 1;

    public int NextSector => nextSector;

    protected override void Update()
    {
        if (story is null) return;
        var input = World.Input;
        if (input.GetKeyDown(Key.F5))
        {
            story.PlaySectorMonologue(nextSector);
            nextSector = nextSector % 7 + 1;
        }
        if (input.GetKeyDown(Key.F6))
        {
            story.ShowMayaObjective();
            if (volume is not null) volume.PlayerInside = true;
            story.SetMayaSaveButtonVisible(true);
        }
        if (input.GetKeyDown(Key.F7)) story.TryRescueMaya();
        if (input.GetKeyDown(Key.F8))
        {
            World.Settings.SetInt(ProgressKeys.StoryIntroPlayed, 0);
            story.PlayIntro();
        }
    }
}
