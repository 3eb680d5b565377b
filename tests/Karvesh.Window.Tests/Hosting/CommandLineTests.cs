/*
 * Checks the command-line parser inside the test process: each parsing test hands
 * CommandLine.TryParse an argument array and looks at the options object it returns or at the
 * error text. Accepted input must give an object and a null error; refused input must give null
 * and a message. The rows also pin down how options depend on each other, such as --bench-raw on
 * --bench. One test parses nothing and instead builds a World, to compare its registered scenes
 * with the published name list. The tests share no state.
 */
using Karvesh.Hosting;

namespace Karvesh.Window.Tests.Hosting;

public sealed class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // Values are kept away from the defaults where it matters (1600x900, not 1280x720;
        // WARNING, not info), so an option that is silently ignored fails here. --bench must
        // accompany --bench-raw, which is refused alone.
        var cl = CommandLine.TryParse(
            ["--data-dir", "/tmp/d", "--scene", "Arena", "--window", "1600x900", "--fullscreen", "--quit-after", "2.5",
             "--screenshot", "/tmp/s.png", "--input-script", "in.txt", "--offline", "--ad-sim", "sim.json", "--promo-url", "http://127.0.0.1:5080/",
             "--log-level", "WARNING", "--bench", "--bench-raw", "--bench-frames", "100", "--autoplay", "--seed", "7"], out var error);
        Assert.Null(error);
        Assert.NotNull(cl);
        Assert.Equal(("/tmp/d", "Arena", 1600, 900), (cl.DataDir, cl.Scene, cl.WindowWidth, cl.WindowHeight));
        Assert.True(cl.Fullscreen && cl.Offline && cl.Bench && cl.BenchRaw && cl.Autoplay && cl.SceneGiven);
        Assert.Equal(2.5, cl.QuitAfter);
        Assert.Equal(("/tmp/s.png", "in.txt", "sim.json"), (cl.Screenshot, cl.InputScript, cl.AdSim));
        // The slash at the end of the given address is dropped by the parser.
        Assert.Equal("http://127.0.0.1:5080", cl.PromoUrl);
        // Log levels are accepted in any case and stored in lower case: WARNING becomes warning.
        Assert.Equal("warning", cl.LogLevel);
        Assert.Equal((100, 7), (cl.BenchFrames, cl.Seed));
    }

    [Fact]
    public void A_soak_plays_the_campaign_unless_told_otherwise()
    {
        // With no --scene, --soak changes the default from Boot to Campaign. It needs both
        // --autoplay and --headless, or parsing fails.
        var cl = CommandLine.TryParse(["--soak", "180", "--autoplay", "--headless"], out var error);

        Assert.Null(error);
        Assert.Equal((180.0, "Campaign"), (cl!.Soak, cl.Scene));
    }

    /// <summary>
    /// The rows cover unknown names, missing values, an option standing where a value belongs,
    /// out-of-range values and options given without the ones they need. The seed 99999999999 is
    /// refused because it exceeds the int limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--window", "big")]
    [InlineData("--window", "100x100")]
    [InlineData("--quit-after", "-1")]
    [InlineData("--quit-after")]
    [InlineData("--scene", "--headless")]
    [InlineData("--promo-url", "ftp://example.org")]
    [InlineData("--promo-url", "file:///etc/passwd")]
    [InlineData("--log-level", "chatty")]
    [InlineData("--bench-raw")]
    [InlineData("--headless", "--bench", "--bench-raw")]
    [InlineData("--seed", "99999999999")]
    [InlineData("--autoplay-skip-intro")]
    [InlineData("--autoplay-difficulty", "medium")]
    [InlineData("--autoplay-human")]
    [InlineData("--autoplay", "--autoplay-human", "--autoplay-skip-intro")]
    [InlineData("--soak", "0", "--autoplay", "--headless")]
    [InlineData("--soak", "60", "--headless")]
    [InlineData("--soak", "60", "--autoplay")]
    [InlineData("--soak", "60", "--autoplay", "--headless", "--scene", "Arena")]
    public void Malformed_options_are_refused_with_a_message(params string[] args)
    {
        Assert.Null(CommandLine.TryParse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    /// <summary>
    /// The third argument is text the message must contain. Scene names are case-sensitive, so
    /// "arena" fails although "Arena" exists. The "Nowhere" row spells out the whole scene list, so
    /// adding or renaming a scene means changing it too.
    /// </summary>
    [Theory]
    [InlineData("--data-dir", "", "--data-dir")]
    [InlineData("--data-dir", "   ", "--data-dir")]
    [InlineData("--seed", "abc", "--seed")]
    [InlineData("--seed", "1.5", "--seed")]
    [InlineData("--bench-frames", "0.5", "--bench-frames")]
    [InlineData("--bench-frames", "0", "--bench-frames")]
    [InlineData("--bench-frames", "-3", "--bench-frames")]
    [InlineData("--bench-frames", "1e12", "--bench-frames")]
    [InlineData("--bench-frames", "99999999999", "--bench-frames")]
    [InlineData("--scene", "Nowhere", "unknown scene 'Nowhere'. Scenes: Arena, Boot, Campaign, EngineShowcase, Gunship, MainMenu")]
    [InlineData("--scene", "arena", "unknown scene 'arena'")]
    [InlineData("--autoplay-difficulty", "insane", "--autoplay-difficulty")]
    public void Bad_values_are_refused_naming_the_option(string option, string value, string said)
    {
        // --headless is valid by itself, so the refusal can only come from the pair under test.
        Assert.Null(CommandLine.TryParse(["--headless", option, value], out var error));
        Assert.Contains(said, error);
    }

    /// <summary>
    /// Difficulty words become numbers: easy is 0, the default is 1 and hard is 2. "EASY" shows
    /// that case is ignored here, unlike in scene names.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 1, false)]
    [InlineData(new[] { "--autoplay-difficulty", "EASY" }, 0, false)]
    [InlineData(new[] { "--autoplay-difficulty", "hard", "--autoplay-skip-intro" }, 2, true)]
    public void The_automated_players_choices_are_read_with_medium_and_a_watched_intro_by_default(string[] options, int difficulty, bool skip)
    {
        // --autoplay goes first in each row because the difficulty and skip-intro options are
        // refused without it.
        var cl = CommandLine.TryParse(["--autoplay", .. options], out var error);
        Assert.Null(error);
        Assert.Equal((difficulty, skip), (cl!.AutoplayDifficulty, cl.AutoplaySkipIntro));
    }

    [Theory]
    [InlineData("1", 1)]
    [InlineData("600", 600)]
    [InlineData("1000000", 1_000_000)]
    public void Bench_frames_take_a_whole_number_of_at_least_one(string value, int frames)
    {
        Assert.Equal(frames, CommandLine.TryParse(["--bench", "--bench-frames", value], out _)!.BenchFrames);
    }

    /// <summary>
    /// The third row matters most: Boot is also the ordinary default, yet naming it must keep
    /// --bench from switching to EngineShowcase. The parser therefore has to know whether a scene
    /// was given, not just compare names.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bench" }, "EngineShowcase")]
    [InlineData(new[] { "--bench", "--scene", "Arena" }, "Arena")]
    [InlineData(new[] { "--bench", "--scene", "Boot" }, "Boot")]
    [InlineData(new string[0], "Boot")]
    public void A_benchmark_without_a_scene_measures_the_showcase(string[] args, string scene)
    {
        Assert.Equal(scene, CommandLine.TryParse(args, out _)!.Scene);
    }

    [Fact]
    public void A_screenshot_without_a_window_is_warned_about_not_refused()
    {
        var cl = CommandLine.TryParse(["--headless", "--screenshot", "x.png"], out var error);
        Assert.Null(error);
        Assert.True(cl!.Headless);
        Assert.Contains("nothing to capture", Assert.Single(cl.Warnings));
        // The same option without --headless gives no warning, so the warning depends on the
        // combination.
        Assert.Empty(CommandLine.TryParse(["--screenshot", "x.png"], out _)!.Warnings);
    }

    [Fact]
    public void The_scene_list_checked_before_start_is_the_one_the_game_registers()
    {
        using var world = new Karvesh.Engine.World(new Karvesh.Engine.WorldOptions());
        Karvesh.Game.Scenes.GameScenes.RegisterAll(world, new Karvesh.Game.Scenes.GameConfig { Headless = true });
        // Both sides are sorted, so registration order is free, but a missing, extra or doubled
        // name fails.
        Assert.Equal(world.Scenes.SceneNames.Order(), Karvesh.Game.Scenes.GameScenes.Names.Order());
    }

    [Fact]
    public void Defaults_start_the_game_in_a_window_at_boot()
    {
        var cl = CommandLine.TryParse([], out _)!;
        Assert.Equal(("Boot", 1280, 720, false, "info"), (cl.Scene, cl.WindowWidth, cl.WindowHeight, cl.Headless, cl.LogLevel));
    }
}
