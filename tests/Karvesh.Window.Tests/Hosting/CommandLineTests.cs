using Karvesh.Hosting;

namespace Karvesh.Window.Tests.Hosting;

public sealed class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var cl = CommandLine.TryParse(
            ["--data-dir", "/tmp/d", "--scene", "Arena", "--window", "1600x900", "--fullscreen", "--headless", "--quit-after", "2.5",
             "--screenshot", "/tmp/s.png", "--input-script", "in.txt", "--offline", "--ad-sim", "sim.json", "--promo-url", "http://127.0.0.1:5080/",
             "--log-level", "WARNING", "--bench", "--bench-raw", "--bench-frames", "100", "--autoplay", "--seed", "7"], out var error);
        Assert.Null(error);
        Assert.NotNull(cl);
        Assert.Equal(("/tmp/d", "Arena", 1600, 900), (cl.DataDir, cl.Scene, cl.WindowWidth, cl.WindowHeight));
        Assert.True(cl.Fullscreen && cl.Headless && cl.Offline && cl.Bench && cl.BenchRaw && cl.Autoplay && cl.SceneGiven);
        Assert.Equal(2.5, cl.QuitAfter);
        Assert.Equal(("/tmp/s.png", "in.txt", "sim.json"), (cl.Screenshot, cl.InputScript, cl.AdSim));
        Assert.Equal("http://127.0.0.1:5080", cl.PromoUrl);
        Assert.Equal("warning", cl.LogLevel);
        Assert.Equal((100, 7), (cl.BenchFrames, cl.Seed));
    }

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
    [InlineData("--seed", "99999999999")]
    public void Malformed_options_are_refused_with_a_message(params string[] args)
    {
        Assert.Null(CommandLine.TryParse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Defaults_start_the_game_in_a_window_at_boot()
    {
        var cl = CommandLine.TryParse([], out _)!;
        Assert.Equal(("Boot", 1280, 720, false, "info"), (cl.Scene, cl.WindowWidth, cl.WindowHeight, cl.Headless, cl.LogLevel));
    }
}
