using Karvesh.Engine.Diagnostics;
using Karvesh.Game.Ads.Service;
using Karvesh.Game.Connectivity;
using Karvesh.Engine.Services;
using Karvesh.Game.Scenes;
using Karvesh.Game.Tests.Spine;

namespace Karvesh.Game.Tests.Ads;

/// <summary>The services Boot builds, for a scene started on its own and for a broken ads settings file.</summary>
public class SceneServicesTests
{
    [Fact]
    public void The_arena_started_on_its_own_gets_the_ad_stack_the_guard_and_analytics()
    {
        using var game = new BootGame(BootGame.Sim());
        game.World.Scenes.LoadImmediately(GameScenes.Arena);
        game.Run(3);
        Assert.True(game.Services.AdsInitialized);
        Assert.NotNull(Singletons.In<RuntimeInternetConnectionGuard>(game.World));
        Assert.True(game.Runtime.Analytics.IsInitialized);
        // It behaves as after Boot: an ad can be shown over the fight, and the fight is paused under it.
        Assert.True(game.Ads.ShowInterstitial("LevelPassed"));
        game.Step();
        Assert.Equal(0f, game.World.Time.TimeScale);
    }

    [Fact]
    public void A_broken_ads_settings_file_is_read_and_reported_once_however_often_the_menu_loads()
    {
        var content = Path.Combine(Path.GetTempPath(), "karvesh-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "ads"));
        File.WriteAllText(Path.Combine(content, "ads", "ads-settings.json"), "{ \"enableInterstitials\": tru");
        try
        {
            using var game = new SpineWorld();
            var config = new GameConfig { Headless = true, ContentFolder = content };
            for (var visit = 0; visit < 3; visit++)
            {
                BootScene.BuildServices(game.World, config);
                game.Step();
            }
            var errors = game.Memory.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
            Assert.Single(errors, m => m.Contains("AdsSettings --> ", StringComparison.Ordinal));
            Assert.Single(errors, m => m.Contains("Ads Settings asset is missing", StringComparison.Ordinal));
            Assert.False(MediationServices.AllowsOfflinePlay(game.World));
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }
}
