using System.Globalization;
using Karvesh.Engine;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Input;
using Karvesh.Engine.Storage;
using Karvesh.Game.Campaign;
using Karvesh.Game.Combat;
using Karvesh.Game.Kit;
using Karvesh.Game.Scenes;
using Xunit.Abstractions;

namespace Karvesh.Game.Tests.Campaign;

public sealed class EndgameTests(ITestOutputHelper output)
{
    private const double Frame = 1 / 60.0;

    // The shipped campaign as `--scene Campaign --autoplay --headless` runs it, from a stored save point 7.
    private static (World World, ManualClock Clock, MemoryLogSink Memory, ISettingsStore Settings) AtTheAirfield(int seed, int rifle)
    {
        var clock = new ManualClock();
        var memory = new MemoryLogSink();
        var settings = SettingsStore.InMemory();
        settings.SetInt(ProgressKeys.SavePoint, 7);
        settings.SetInt(ProgressKeys.SavePast, 6);
        settings.SetInt(ProgressKeys.Total, 1000);
        settings.SetInt(ProgressKeys.TotalPast, 800);
        settings.SetInt(ProgressKeys.Rifle, rifle);
        settings.SetInt(ProgressKeys.RiflePast, 80);
        settings.SetInt(ProgressKeys.StoryIntroPlayed, 1);
        var world = new World(new WorldOptions { Clock = clock, Log = new Log(LogLevel.Info, memory), Settings = settings, Input = new SimulatedInputSource(), Seed = seed });
        GameScenes.RegisterAll(world, new GameConfig { Headless = true, Autoplay = true });
        world.Scenes.LoadImmediately(GameScenes.Campaign);
        return (world, clock, memory, settings);
    }

    // Reached with a dozen rounds (as a thrifty run can), the airfield used to end in a gunship that woke with its
    // soldiers and a bot that never aimed at it; now the run goes on to the final panel and ends there, cleanly.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void From_save_point_7_the_automated_player_plays_the_airfield_the_hangar_and_the_rescue_to_the_final_panel(int seed)
    {
        var (world, clock, memory, settings) = AtTheAirfield(seed, rifle: 12);
        using var _ = world;
        var driver = world.FindFirst<EndgameAutoplay>()!;
        var ui = driver.Ui!;
        var airfield = driver.Airfield;
        Assert.Equal(7, airfield.Length);
        int? standingWhenTheGunshipCame = null;
        var shown = new List<int>();
        var defeated = new List<string>();
        var resultUp = false;
        for (var frame = 0; frame < 60 * 900 && !world.QuitRequested; frame++)
        {
            clock.Advance(Frame);
            world.Step();
            if (standingWhenTheGunshipCame is null && world.FindFirst<Helicopter>() is not null)
                standingWhenTheGunshipCame = airfield.Count(h => !h.IsDead);
            if (ui.Result.ActiveInHierarchy && !resultUp)
            {
                shown.Add(int.Parse(ui.SectorScore.Text, CultureInfo.InvariantCulture));
                defeated.Add(ui.Interface.Result.Defeated.Text);
            }
            resultUp = ui.Result.ActiveInHierarchy;
        }
        foreach (var line in memory.Entries.Select(e => e.Message).Where(m => m.StartsWith("[Autoplay]", StringComparison.Ordinal) || m.StartsWith("[Campaign]", StringComparison.Ordinal)))
            output.WriteLine(line);

        Assert.True(world.QuitRequested, "the run did not end");
        Assert.Equal(0, world.ExitCode);
        Assert.True(ui.Final.ActiveInHierarchy);
        Assert.Equal(0, standingWhenTheGunshipCame);
        Assert.Contains(memory.Entries, e => e.Message.StartsWith("[Campaign] resupply before the gunship: the rifle's reserve goes from", StringComparison.Ordinal)
            && e.Message.EndsWith(" to 150", StringComparison.Ordinal));
        // The airfield's result, then the final panel's total: the stored one plus exactly what that panel showed.
        var score = Assert.Single(shown);
        Assert.Equal($"Total score : {1000 + score}", ui.Interface.Final.FinalScore.Text);
        Assert.Equal(1000, settings.GetInt(ProgressKeys.Total, 0));
        // The airfield's soldiers and the gunship, against the eight the sector expects: never more than it expects.
        Assert.Equal("8 / 8", Assert.Single(defeated));
        Assert.DoesNotContain(memory.Entries, e => e.Level == LogLevel.Error);
    }

    // The gunship's sector is stored nowhere: a death in the hangar replays the airfield from save point 7, and the
    // run's tally must count the gunship's second result instead of both, or a good final total reads as a mismatch.
    [Fact]
    public void A_death_in_the_final_fight_replays_the_gunship_and_its_score_counts_once()
    {
        var (world, clock, memory, _) = AtTheAirfield(1, rifle: 120);
        using var _ = world;
        var felled = false;
        var shown = new List<int>();
        var resultUp = false;
        for (var frame = 0; frame < 60 * 1800 && !world.QuitRequested; frame++)
        {
            clock.Advance(Frame);
            world.Step();
            var driver = world.FindFirst<EndgameAutoplay>();
            if (driver?.Ui is { } ui)
            {
                if (ui.Result.ActiveInHierarchy && !resultUp) shown.Add(int.Parse(ui.SectorScore.Text, CultureInfo.InvariantCulture));
                resultUp = ui.Result.ActiveInHierarchy;
            }
            if (!felled && driver?.FinalFight is { ActiveInHierarchy: true } && world.FindWithTag("Player")?.GetComponent<CharacterHealth>() is { IsDead: false } health)
            {
                felled = true;
                health.Damage(new Hit().Set(health.Transform.Position, System.Numerics.Vector3.UnitY, 100000f, null, health.GameObject));
            }
        }

        Assert.True(felled, "the final fight never began");
        Assert.Equal(2, shown.Count);
        Assert.True(world.QuitRequested, "the run did not end");
        Assert.Equal(0, world.ExitCode);
        Assert.Equal($"Total score : {1000 + shown[1]}", world.FindFirst<EndgameAutoplay>()!.Ui!.Interface.Final.FinalScore.Text);
        Assert.DoesNotContain(memory.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_run_that_does_not_reach_the_final_panel_in_its_game_time_ends_with_a_failing_exit_code()
    {
        var (world, clock, memory, _) = AtTheAirfield(1, rifle: 120);
        using var _ = world;
        world.FindFirst<EndgameAutoplay>()!.GameTimeLimit = 2;
        for (var frame = 0; frame < 60 * 5 && !world.QuitRequested; frame++)
        {
            clock.Advance(Frame);
            world.Step();
        }

        Assert.True(world.QuitRequested);
        Assert.Equal(EndgameAutoplay.TimedOutExitCode, world.ExitCode);
        Assert.Contains(memory.Entries, e => e.Level == LogLevel.Error && e.Message == "[Autoplay] the final panel was not reached within 2 s of game time; the run ends");
    }
}
