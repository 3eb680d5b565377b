using Karvesh.Engine.Diagnostics;
using Karvesh.Game.Ads.Service;
using Karvesh.Game.Connectivity;
using Karvesh.Engine.Services;
using Karvesh.Game.Campaign;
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
    public void The_campaign_started_on_its_own_shows_its_ads_through_the_ad_stack()
    {
        using var game = new BootGame(BootGame.Sim());
        game.Settings.SetInt(ProgressKeys.StoryIntroPlayed, 1);
        game.World.Scenes.LoadImmediately(GameScenes.Campaign);
        game.Run(3);
        Assert.True(game.Services.AdsInitialized);
        Assert.NotNull(Singletons.In<RuntimeInternetConnectionGuard>(game.World));
        var stats = Statistics.In(game.World)!;
        var menu = game.World.FindFirst<GameMenu>()!;
        var shown = new List<string>();
        void Watch(Action ask)
        {
            ask();
            game.Step();
            shown.Add(game.Presenter.Current?.Kind.ToString() ?? "none");
            // Watched to the end (and its close delivered), so the next request is not refused as a second ad.
            while (game.Presenter.IsPresenting) game.Step();
            game.Step(3);
        }

        Watch(stats.NextSector); // CONTINUE on a result: "LevelPassed"
        Watch(menu.OnBtnContinueWithAds); // REVIVE: "Revive", and the reward comes back to the menu
        Assert.True(menu.reviveConfirmationPanel!.ActiveSelf);
        Watch(menu.OnBtnRetrySector); // RETRY, not just revived: "RetrySector"
        Assert.Equal(["Interstitial", "Rewarded", "Interstitial"], shown);
        Assert.Equal(2, game.Designs.Count(d => d == "Ads:Interstitial:InGameShowRequest"));
        Assert.Single(game.Designs, "Ads:Rewarded:InGameShowRequest");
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
