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
}
