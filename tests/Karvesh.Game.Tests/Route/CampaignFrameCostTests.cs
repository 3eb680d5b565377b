using Karvesh.Engine;
using Karvesh.Engine.Input;
using Karvesh.Engine.Storage;
using Karvesh.Game.Campaign;
using Karvesh.Game.Kit;
using Karvesh.Game.Scenes;
using Karvesh.Game.Tests.Support;
using Xunit.Abstractions;

namespace Karvesh.Game.Tests.Route;

[Collection(FrameCostCollection.Name)]
public sealed class CampaignFrameCostTests(ITestOutputHelper output)
{
    // The campaign's benchmark at the radio fort, the sector with the most soldiers: the bot fights all eleven.
    [Fact]
    public void In_the_fort_firefight_the_campaign_frame_allocates_nothing()
    {
        var clock = new ManualClock();
        var settings = SettingsStore.InMemory();
        settings.SetInt(ProgressKeys.SavePoint, 6);
        settings.SetInt(ProgressKeys.StoryIntroPlayed, 1);
        using var world = new World(new WorldOptions { Clock = clock, Settings = settings, Input = new SimulatedInputSource(), Seed = 1 });
        GameScenes.RegisterAll(world, new GameConfig { Headless = true, CampaignBench = true });
        world.Scenes.LoadImmediately(GameScenes.Campaign);
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                clock.Advance(1 / 60.0);
                world.Step();
            }
        }

        Frames(900);
        var alerted = CombatWorld.Of(world).Registry.Actors.Count(a => a.AI is { Situation.IsAlerted: true });
        Assert.True(alerted >= 4, $"only {alerted} soldiers are fighting");
        // As in the arena's benchmark: one-off capacity growths are allowed, anything per frame is not.
        var quietest = Allocations.Steady(() => Frames(300));
        output.WriteLine($"quietest window: {quietest} B over 300 frames, {alerted} soldiers alerted");
        Assert.True(quietest <= 512, $"{quietest} B over the quietest 300 frames");
    }
}
