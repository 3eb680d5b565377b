using Karvesh.Engine;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Input;
using Karvesh.Engine.Storage;
using Karvesh.Game.Campaign;
using Karvesh.Game.Scenes;
using Xunit.Abstractions;

namespace Karvesh.Game.Tests.Route;

public sealed class CampaignAutoplayRunTests(ITestOutputHelper output)
{
    // The campaign scene as `--scene Campaign --autoplay --headless` runs it, from a fresh store.
    [Fact]
    public void From_a_fresh_store_the_automated_player_closes_the_first_sectors_in_order_and_continues_each_time()
    {
        var clock = new ManualClock();
        var memory = new MemoryLogSink();
        var settings = SettingsStore.InMemory();
        using var world = new World(new WorldOptions { Clock = clock, Log = new Log(LogLevel.Info, memory), Settings = settings, Input = new SimulatedInputSource(), Seed = 1 });
        GameScenes.RegisterAll(world, new GameConfig { Headless = true, Autoplay = true });
        world.Scenes.LoadImmediately(GameScenes.Campaign);

        for (var frame = 0; frame < 60 * 400 && settings.GetInt(ProgressKeys.SavePoint, 0) < 3; frame++)
        {
            clock.Advance(1 / 60.0);
            world.Step();
        }
        var lines = memory.Entries.Select(e => e.Message).Where(m => m.StartsWith("[Autoplay]", StringComparison.Ordinal)).ToList();
        foreach (var line in lines) output.WriteLine(line);

        Assert.Equal(3, settings.GetInt(ProgressKeys.SavePoint, 0));
        var closed = lines.Where(l => l.Contains(" closed: ", StringComparison.Ordinal)).Select(l => l.Split(' ')[2]).ToList();
        Assert.Equal(["1", "2", "3"], closed);
        // Each CONTINUE opened the next sector, and the bot took that sector's way.
        Assert.Contains("[Autoplay] following route 'player-1' from save point 1", lines);
        Assert.Contains("[Autoplay] following route 'player-2' from save point 2", lines);
        Assert.True(settings.GetInt(ProgressKeys.Total, 0) > 0);
    }

    // In the window the first frame after the scene is built is long (the frame time is capped at a third of a
    // second), and the save point has just put the player flush on the ground: it used to drop through the level.
    [Fact]
    public void A_player_placed_on_the_ground_by_its_save_point_stays_on_it_through_a_long_first_frame()
    {
        var clock = new ManualClock();
        var settings = SettingsStore.InMemory();
        settings.SetInt(ProgressKeys.SavePoint, 3);
        settings.SetInt(ProgressKeys.StoryIntroPlayed, 1);
        using var world = new World(new WorldOptions { Clock = clock, Settings = settings, Input = new SimulatedInputSource(), Seed = 1 });
        GameScenes.RegisterAll(world, new GameConfig { Headless = true, Autoplay = true });
        world.Scenes.LoadImmediately(GameScenes.Campaign);
        var player = world.FindFirst<Karvesh.Game.Kit.AutoplayBot>()!.Transform;

        clock.Advance(1 / 60.0);
        world.Step();
        clock.Advance(0.34);
        world.Step();
        for (var i = 0; i < 60; i++)
        {
            clock.Advance(1 / 60.0);
            world.Step();
        }

        Assert.InRange(player.Position.Y, -0.05f, 0.1f);
    }
}
