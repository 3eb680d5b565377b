using Karvesh.Game.Tests.Support;
using Karvesh.Engine;
using Karvesh.Engine.Input;
using Karvesh.Engine.Storage;
using Karvesh.Game.Campaign;
using Karvesh.Game.Campaign.Level;
using Karvesh.Game.Kit;
using Karvesh.Game.Scenes;
using Xunit.Abstractions;

namespace Karvesh.Game.Tests.Route;

[Collection(FrameCostCollection.Name)]
public sealed class CampaignChatterFrameCostTests(ITestOutputHelper output)
{
    // The campaign as played, at save point 2: the third sector's soldiers wait out of sight of it and talk on their
    // radios. A soldier's first line comes 3 to 10 s after he wakes, in the middle of play, so the measured stretch
    // runs from the second second to the twelfth: every soldier's first line falls inside it, and nothing may allocate.
    [Fact]
    public void A_sector_of_talking_soldiers_allocates_nothing_from_their_first_line_on()
    {
        var clock = new ManualClock();
        var settings = SettingsStore.InMemory();
        settings.SetInt(ProgressKeys.SavePoint, 2);
        settings.SetInt(ProgressKeys.StoryIntroPlayed, 1);
        using var world = new World(new WorldOptions { Clock = clock, Settings = settings, Input = new SimulatedInputSource(), Seed = 1 });
        GameScenes.RegisterAll(world, new GameConfig { Headless = true });
        world.Scenes.LoadImmediately(GameScenes.Campaign);
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                clock.Advance(1 / 60.0);
                world.Step();
            }
        }
        world.FindWithTag("Player")!.GetComponent<CharacterHealth>()!.IsImmune = true;
        // Past the start's one-offs (the ad networks come up in the first second).
        Frames(120);
        var voices = LevelIndex.Of(world)!.Soldiers.Select(s => s.GetComponent<Voices>()).OfType<Voices>().Where(v => v.GameObject.ActiveInHierarchy).ToList();
        Assert.True(voices.Count >= 5, $"only {voices.Count} soldiers awake");
        Assert.All(voices, v => Assert.Equal(0, v.Spoken));

        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(600);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        var talked = voices.Count(v => v.Spoken > 0);
        var alerted = voices.Count(v => v.find);
        output.WriteLine($"{bytes} B over 600 frames; {talked} of {voices.Count} soldiers talked, {voices.Sum(v => v.Spoken)} lines, {alerted} alerted");
        Assert.True(talked >= voices.Count - 1, $"only {talked} of {voices.Count} soldiers talked ({alerted} alerted)");
        // One-off capacity growths of the engine are allowed, as in the fort's test; a speaker made per soldier is not.
        Assert.True(bytes <= 512, $"{bytes} B over 600 frames of radio chatter");
    }
}
