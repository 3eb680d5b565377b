using Karvesh.Engine;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Input;
using Karvesh.Engine.Storage;
using Karvesh.Game.Campaign;
using Karvesh.Game.Scenes;
using Xunit.Abstractions;

namespace Karvesh.Game.Tests.Route;

public sealed class HumanPacedSectorTests(ITestOutputHelper output)
{
    // The first sector, played at a person's pace headless: it is closed, slower than the bot's own play, with the
    // briefing and the result read and a person's share of shots on target.
    [Fact]
    public void A_human_paced_run_closes_the_first_sector_at_a_persons_pace()
    {
        var clock = new ManualClock();
        var memory = new MemoryLogSink();
        var settings = SettingsStore.InMemory();
        settings.SetInt(ProgressKeys.StoryIntroPlayed, 1);
        using var world = new World(new WorldOptions { Clock = clock, Log = new Log(LogLevel.Info, memory), Settings = settings, Input = new SimulatedInputSource(), Seed = 2 });
        GameScenes.RegisterAll(world, new GameConfig { Headless = true, Autoplay = true, AutoplayHuman = true });
        world.Scenes.LoadImmediately(GameScenes.Campaign);

        for (var frame = 0; frame < 60 * 400 && settings.GetInt(ProgressKeys.SavePoint, 0) < 1; frame++)
        {
            clock.Advance(1 / 60.0);
            world.Step();
        }
        var lines = memory.Entries.Select(e => e.Message).Where(m => m.StartsWith("[Pace]", StringComparison.Ordinal) || m.StartsWith("[Autoplay]", StringComparison.Ordinal)).ToList();
        foreach (var line in lines) output.WriteLine(line);

        Assert.Equal(1, settings.GetInt(ProgressKeys.SavePoint, 0));
        var pace = Assert.Single(lines, l => l.StartsWith("[Pace] sector 1: ", StringComparison.Ordinal));
        // "[Pace] sector 1: 85.1 s, shots 132, hits 35, accuracy 26.5 %, falls 0, replays 0"
        var parts = pace.Split(' ');
        var seconds = double.Parse(parts[3], System.Globalization.CultureInfo.InvariantCulture);
        var accuracy = double.Parse(parts[10], System.Globalization.CultureInfo.InvariantCulture);
        // The bot's own play closes it in under 30 s of game time; a person reads the briefing and takes longer.
        Assert.InRange(seconds, 50.0, 400.0);
        Assert.InRange(accuracy, 10.0, 45.0);
    }
}
