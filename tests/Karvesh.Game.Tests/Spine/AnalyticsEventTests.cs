/*
 * Checks how campaign analytics events are named, when they are sent, and what the desktop
 * analytics class records. The AnalyticsEvent tests build a SpineWorld, enter its World so that
 * the static calls have a current world, and read back what that game's analytics received. The
 * sector in an event comes from the stored save point unless the caller passes one. The desktop
 * tests use DesktopAnalytics without a world, through a temporary folder or its in-memory event
 * list, and must initialize it before events count.
 */
using System.Text.Json;
using Karvesh.Game.Campaign;
using Karvesh.Game.Platform;
using Karvesh.Game.Platform.Desktop;

namespace Karvesh.Game.Tests.Spine;

public sealed class AnalyticsEventTests
{
    /// <summary>
    /// The sector is the save point plus one, held between 1 and 11: save point 9 gives sector 10,
    /// 25 would give 26 and is cut to 11, and -3 would give -2 and is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "sector_01")]
    [InlineData(9, 10, "sector_10")]
    [InlineData(10, 11, "sector_11")]
    [InlineData(25, 11, "sector_11")]
    [InlineData(-3, 1, "sector_01")]
    public void Current_sector_follows_the_stored_save_point_within_the_campaign(int savePoint, int sector, string name)
    {
        using var game = new SpineWorld();
        // Static AnalyticsEvent calls find their settings and analytics through the entered world.
        // Being declared after the game, this scope is disposed first, while the world still
        // exists.
        using var current = game.World.Enter();
        game.Settings.SetInt(ProgressKeys.SavePoint, savePoint);
        Assert.Equal(sector, AnalyticsEvent.CurrentSector);
        Assert.Equal(name, AnalyticsEvent.SectorName(AnalyticsEvent.CurrentSector));
    }

    /// <summary>
    /// SectorName limits its argument by itself, so a caller passing 0 or 15 still gets a name from
    /// the campaign's range.
    /// </summary>
    [Theory]
    [InlineData(0, "sector_01")]
    [InlineData(15, "sector_11")]
    [InlineData(7, "sector_07")]
    public void Sector_names_are_kept_to_the_campaign(int sector, string name) => Assert.Equal(name, AnalyticsEvent.SectorName(sector));

    [Fact]
    public void Campaign_events_reach_the_sdk_with_their_parts_and_scores()
    {
        using var game = new SpineWorld();
        using var current = game.World.Enter();
        // Save point 2 means sector 3. The fail, retry and restart calls below take no sector, so
        // their sector_03 can come only from this stored value.
        game.Settings.SetInt(ProgressKeys.SavePoint, 2);
        AnalyticsEvent.SectorStarted(AnalyticsEvent.CurrentSector);
        AnalyticsEvent.SectorCompleted(3, 1450);
        AnalyticsEvent.SectorFailed();
        AnalyticsEvent.SectorRetried();
        AnalyticsEvent.CampaignRestarted();
        AnalyticsEvent.MayaObjectiveStarted();
        AnalyticsEvent.MayaSaved();
        AnalyticsEvent.CampaignCompleted(9000);
        Assert.Equal(
            [
                "progression Start campaign:sector_03",
                "progression Complete campaign:sector_03 score 1450",
                "progression Fail campaign:sector_03",
                "design campaign:retry:sector_03",
                "design campaign:restart:sector_03",
                "progression Start campaign:objective:save_maya",
                "progression Complete campaign:objective:save_maya",
                "progression Complete campaign score 9000",
            ],
            game.Analytics.Events.Select(e => e.ToString()));
    }

    [Fact]
    public void Before_initialisation_nothing_is_sent_and_the_intro_stays_unreported()
    {
        using var game = new SpineWorld(analyticsInitialized: false);
        using var current = game.World.Enter();
        AnalyticsEvent.SectorStarted(1);
        // Events sent this early are dropped, not queued: this one is a design event and would
        // otherwise turn up in the list checked at the end.
        AnalyticsEvent.SendDesignEvent("campaign:retry:sector_01");
        AnalyticsEvent.IntroCutsceneFinished(skipped: true);
        Assert.Empty(game.Analytics.Events);
        // The stored flag must stay 0 here. Were it set although nothing was sent, the later call
        // would be taken for a repeat and the outcome would be lost.
        Assert.Equal(0, game.Settings.GetInt(AnalyticsEvent.IntroResultTracked, 0));

        // A later intro, once the SDK runs, is still reported.
        game.Analytics.Initialize();
        AnalyticsEvent.IntroCutsceneFinished(skipped: false);
        Assert.Equal(["campaign:intro_cutscene:complete"], game.DesignEvents);
    }

    [Fact]
    public void The_intro_outcome_is_reported_once_per_installation()
    {
        using var game = new SpineWorld();
        using var current = game.World.Enter();
        AnalyticsEvent.IntroCutsceneFinished(skipped: true);
        AnalyticsEvent.IntroCutsceneFinished(skipped: false);
        // The first outcome wins: the second call differs in its argument and still adds nothing,
        // because the flag in the settings is already 1.
        Assert.Equal(["campaign:intro_cutscene:skip"], game.DesignEvents);
        Assert.Equal(1, game.Settings.GetInt(ProgressKeys.AnalyticsIntroResultTracked, 0));
    }

    [Fact]
    public void Events_go_to_the_analytics_of_the_world_being_stepped_and_none_outside_a_frame()
    {
        using var a = new SpineWorld();
        using var b = new SpineWorld();
        a.Settings.SetInt(ProgressKeys.SavePoint, 4);
        using (a.World.Enter()) AnalyticsEvent.SectorRetried();
        using (b.World.Enter()) AnalyticsEvent.SectorRetried();
        // With both scopes closed there is no current world. The call must neither throw nor add
        // an event to either game, which the single-entry lists below confirm.
        AnalyticsEvent.SectorRetried();
        Assert.Equal(["campaign:retry:sector_05"], a.DesignEvents);
        Assert.Equal(["campaign:retry:sector_01"], b.DesignEvents);
    }

    [Fact]
    public void Parameter_builder_chains_and_refuses_a_repeated_key()
    {
        var fields = new AnalyticsParameterBuilder().Add("sector", 3).Add("skill", "Hard").Build();
        Assert.Equal(3, fields["sector"]);
        Assert.Equal("Hard", fields["skill"]);
        var given = new Dictionary<string, object> { ["a"] = 1 };
        var builder = new AnalyticsParameterBuilder(given);
        // The builder works on the dictionary it is given and hands back that same instance, so a
        // caller who keeps the reference shares it with the builder.
        Assert.Same(given, builder.Build());
        Assert.Throws<ArgumentException>(() => builder.Add("a", 2));
    }

    [Fact]
    public void Desktop_stand_in_writes_one_json_line_per_event_to_the_data_folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "karvesh-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new Karvesh.Engine.Diagnostics.Log(Karvesh.Engine.Diagnostics.LogLevel.Info);
            using (var sdk = new DesktopAnalytics(folder, log))
            {
                // Sent before Initialize, so it leaves no line; that is why three lines are
                // expected from four events.
                sdk.NewDesignEvent("dropped:before:init");
                sdk.Initialize();
                sdk.NewDesignEvent("Ads:RuntimeNetwork:Offline");
                // The null third part is left out of the written array, which holds just campaign
                // and sector_02.
                sdk.NewProgressionEvent(AnalyticsProgressionStatus.Complete, "campaign", "sector_02", null, 880);
                sdk.NewAdEvent(AnalyticsAdAction.FailedShow, AnalyticsAdType.Interstitial, "max", "LevelPassed", AnalyticsAdError.NoFill);
                sdk.Flush();
            }
            // The file is read after the using block has disposed the writer, so the lines do not
            // depend on buffers still held open.
            var lines = File.ReadAllLines(Path.Combine(folder, DesktopAnalytics.FileName));
            Assert.Equal(3, lines.Length);
            using var design = JsonDocument.Parse(lines[0]);
            Assert.Equal("design", design.RootElement.GetProperty("kind").GetString());
            Assert.Equal("Ads:RuntimeNetwork:Offline", design.RootElement.GetProperty("id").GetString());
            Assert.True(DateTimeOffset.TryParse(design.RootElement.GetProperty("time").GetString(), out _));
            using var progression = JsonDocument.Parse(lines[1]);
            Assert.Equal("Complete", progression.RootElement.GetProperty("status").GetString());
            Assert.Equal(["campaign", "sector_02"], progression.RootElement.GetProperty("parts").EnumerateArray().Select(p => p.GetString()));
            Assert.Equal(880, progression.RootElement.GetProperty("score").GetInt32());
            using var ad = JsonDocument.Parse(lines[2]);
            Assert.Equal("FailedShow", ad.RootElement.GetProperty("action").GetString());
            Assert.Equal("Interstitial", ad.RootElement.GetProperty("adType").GetString());
            Assert.Equal("max", ad.RootElement.GetProperty("sdk").GetString());
            Assert.Equal("LevelPassed", ad.RootElement.GetProperty("placement").GetString());
            Assert.Equal("NoFill", ad.RootElement.GetProperty("error").GetString());
        }
        finally
        {
            // The folder may not exist if the test failed early; deleting it unchecked would throw
            // and hide the first failure.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Desktop_stand_in_records_max_revenue_once_tracking_is_on()
    {
        var log = new Karvesh.Engine.Diagnostics.Log(Karvesh.Engine.Diagnostics.LogLevel.Info);
        var max = new RevenueOnlyMax();
        using var sdk = new DesktopAnalytics(null, log) { MaxSdk = max };
        sdk.Initialize();
        // Initializing alone does not record revenue. This payment comes before tracking is
        // enabled and must leave the event list empty.
        max.InterstitialEvents.RaiseRevenuePaid("unit", new MaxAdInfo("unit", "AppLovin", "LevelPassed", "c1", 0.0021, "exact"));
        Assert.Empty(sdk.Events);
        sdk.EnableMaxRevenueTracking();
        // Enabling twice must not subscribe twice, or the one payment below would be recorded as
        // two events and Assert.Single would fail.
        sdk.EnableMaxRevenueTracking();
        max.InterstitialEvents.RaiseRevenuePaid("unit", new MaxAdInfo("unit", "AppLovin", "LevelPassed", "c1", 0.0021, "exact"));
        var e = Assert.Single(sdk.Events);
        Assert.Equal(("impression", "max", 0.0021), (e.Kind, e.Network, e.Revenue!.Value));
    }

    /// <summary>
    /// Offers just the event objects that revenue tracking listens to. Its methods throw, so a test
    /// fails if the analytics class starts driving ads through it.
    /// </summary>
    private sealed class RevenueOnlyMax : IMaxSdk
    {
        public MaxAdEvents RewardedEvents { get; } = new();

        /// <summary>
        /// Created once and kept, so the test raises the event on the same instance that the
        /// analytics class subscribed to.
        /// </summary>
        public MaxAdEvents InterstitialEvents { get; } = new();

        public event Action<MaxSdkConfiguration>? OnSdkInitializedEvent { add { } remove { } }

        public void SetDoNotSell(bool doNotSell) => throw new NotSupportedException();

        public void SetTestDeviceAdvertisingIdentifiers(string[] advertisingIdentifiers) => throw new NotSupportedException();

        public void InitializeSdk(string[]? adUnitIds = null) => throw new NotSupportedException();

        public void ShowMediationDebugger() => throw new NotSupportedException();

        public void LoadRewardedAd(string adUnitId) => throw new NotSupportedException();

        public bool IsRewardedAdReady(string adUnitId) => throw new NotSupportedException();

        public void ShowRewardedAd(string adUnitId, string placement, string? customData) => throw new NotSupportedException();

        public void LoadInterstitial(string adUnitId) => throw new NotSupportedException();

        public bool IsInterstitialReady(string adUnitId) => throw new NotSupportedException();

        public void ShowInterstitial(string adUnitId, string placement, string? customData) => throw new NotSupportedException();
    }
}
