/*
 * Drives the AdMob and MAX providers against fake SDKs and checks how they load, show, retry,
 * report and dispose. A provider starts its first load in its constructor, so load counts begin at
 * one. AdMob tests complete or fail a recorded request and raise callbacks on the resulting ad,
 * while MAX tests raise events on an object owned by the SDK. Time moves only when a test runs the
 * world, so retries are checked just before and just after they are due.
 */
using Karvesh.Game.Ads.Core;
using Karvesh.Game.Ads.Providers;
using Karvesh.Game.Platform;
using R3;

namespace Karvesh.Game.Tests.Ads;

public class ProviderTests
{
    /// <summary>
    /// Attempts count from 1 and the delay is 2 to the power of the attempt, held at 64 from the
    /// sixth on: attempt 3 gives 8, attempt 8 still 64.
    /// </summary>
    [Fact]
    public void Backoff_doubles_to_64_and_stays()
    {
        Assert.Equal([2f, 4f, 8f, 16f, 32f, 64f, 64f, 64f], Enumerable.Range(1, 8).Select(ProviderBackoff.DelaySeconds));
    }

    /// <summary>
    /// Each round fails a load, freezes game time for 200 seconds, then checks both sides of the
    /// delay. 200 exceeds the longest delay, so a timer on real time would add a load and break the
    /// first count. In the 8 second round there is no load at 7.9 and one at 8.1.
    /// </summary>
    [Fact]
    public void AdMob_retries_after_2_4_8_16_32_64_64_game_seconds_frozen_at_scale_zero_and_reset_by_a_success()
    {
        using var w = new AdsWorld();
        var sdk = new FakeAdMobSdk();
        using var p = new AdmobRewardedProvider(sdk, w.World.Tasks, "unit", false, w.Analytics);
        Assert.Single(sdk.Loads);
        foreach (var delay in new[] { 2, 4, 8, 16, 32, 64, 64 })
        {
            var before = sdk.Loads.Count;
            sdk.FailLast(3);
            w.TimeScale = 0;
            w.Run(200);
            w.TimeScale = 1;
            w.Run(delay - 0.1);
            Assert.Equal(before, sdk.Loads.Count);
            w.Run(0.2);
            Assert.Equal(before + 1, sdk.Loads.Count);
        }
        sdk.CompleteLast();
        Assert.Equal(0, p.RetryAttempt);
        Assert.True(p.IsLoaded.CurrentValue);
        p.HasRewarded(true); // ready: no load
        Assert.Equal(8, sdk.Loads.Count);
    }

    /// <summary>
    /// Loads add up as constructor 1, retries 2 and 3, reload on close 4, last retry 5. Without the
    /// reset by the success, the third failure would wait 8 seconds and the final run of 2.1 would
    /// end with 4 loads.
    /// </summary>
    [Fact]
    public void AdMob_test_mode_swaps_in_the_test_unit_and_a_success_after_failures_restarts_at_two_seconds()
    {
        using var w = new AdsWorld();
        var sdk = new FakeAdMobSdk();
        using var p = new AdmobInterstitialProvider(sdk, w.World.Tasks, "", true, w.Analytics);
        Assert.Equal(AdmobTestAdUnits.Interstitial, sdk.Loads[0].AdUnitId);
        sdk.FailLast(2);
        w.Run(2.1);
        sdk.FailLast(2);
        w.Run(4.1);
        sdk.CompleteLast().Closed();
        Assert.Equal(4, sdk.Loads.Count); // the close reloads at once
        sdk.FailLast(2);
        w.Run(2.1);
        Assert.Equal(5, sdk.Loads.Count);
    }

    /// <summary>
    /// Each row gives a label, the callbacks that end the show, the one result expected and an
    /// analytics event that must be among those sent. A failure without an error object is reported
    /// as code -1.
    /// </summary>
    public static TheoryData<string, Action<FakeAdMobAd>, RewardedAdResult, string> AdmobEndings => new()
    {
        { "reward then close", ad => { ad.Earn(); ad.Closed(); }, RewardedAdResult.Completed, "Ads:Provider:Admob:Rewarded:Completed" },
        { "close without reward", ad => ad.Closed(), RewardedAdResult.Skipped, "Ads:Provider:Admob:Rewarded:Shown" },
        { "show failure", ad => ad.Failed(3), RewardedAdResult.Failed, "Ads:Provider:Admob:Rewarded:ShowFailed_Error_3" },
        { "failure without error", ad => ad.Failed(null), RewardedAdResult.Failed, "Ads:Rewarded:ShowFailed:Admob:Error_-1" },
    };

    [Theory]
    [MemberData(nameof(AdmobEndings))]
    public void AdMob_rewarded_gives_one_result_per_show_and_reloads(string name, Action<FakeAdMobAd> end, RewardedAdResult expected, string expectedEvent)
    {
        using var w = new AdsWorld();
        var sdk = new FakeAdMobSdk();
        using var p = new AdmobRewardedProvider(sdk, w.World.Tasks, "unit", false, w.Analytics);
        var ad = sdk.CompleteLast();
        var results = new List<RewardedAdResult>();
        var rewards = 0;
        p.OnResult.Subscribe(results.Add);
        p.OnReward.Subscribe(_ => rewards++);
        Assert.True(p.HasRewarded(false));
        Assert.True(p.Show(null!));
        Assert.True(p.IsShowing.CurrentValue);
        ad.Opened();
        end(ad);
        ad.Earn(); // late or repeated reward callbacks grant nothing more
        Assert.Equal([expected], results);
        // The reward count must agree with the result even though Earn has just been called after
        // the ending: one for Completed, none for Skipped or Failed.
        Assert.Equal(expected == RewardedAdResult.Completed ? 1 : 0, rewards);
        // The used ad is gone and its replacement is requested but not yet answered, so nothing is
        // loaded here although two loads were started.
        Assert.False(p.IsShowing.CurrentValue || p.IsLoaded.CurrentValue);
        Assert.True(ad.Destroyed, name);
        Assert.Equal(2, sdk.Loads.Count);
        Assert.Equal("Default", p.LastPlacement);
        Assert.Contains(expectedEvent, w.AnalyticsSdk.Designs);
    }

    /// <summary>
    /// Every refused call sends a ShowSkipped event: NullAd while no ad is held, NotReady when the
    /// held ad cannot be shown. The two NullAd entries come from the probe and the request made
    /// before the load completes.
    /// </summary>
    [Fact]
    public void AdMob_probe_states_NullAd_and_NotReady()
    {
        using var w = new AdsWorld();
        var sdk = new FakeAdMobSdk();
        using var p = new AdmobRewardedProvider(sdk, w.World.Tasks, "unit", false, w.Analytics);
        Assert.False(p.HasRewarded(false));
        Assert.Single(sdk.Loads);
        // The load started by the constructor is still out: asking again starts no second one.
        Assert.False(p.HasRewarded(true));
        Assert.Single(sdk.Loads);
        var ad = sdk.CompleteLast();
        Assert.True(p.IsLoaded.CurrentValue);
        ad.CanShow = false;
        Assert.False(p.HasRewarded(false));
        // An ad that can no longer be shown (it expired) is dropped and replaced, even by a probe without a request.
        Assert.False(p.IsLoaded.CurrentValue);
        Assert.True(ad.Destroyed);
        Assert.Equal(2, sdk.Loads.Count);
        var designs = w.AnalyticsSdk.Designs.Where(d => d.Contains("Show", StringComparison.Ordinal)).ToList();
        Assert.Equal(["Ads:Provider:Admob:Rewarded:ShowSkipped_NullAd", "Ads:Provider:Admob:Rewarded:ShowSkipped_NullAd", "Ads:Provider:Admob:Rewarded:ShowSkipped_NotReady"], designs);
    }

    /// <summary>
    /// The formats differ here: rewarded publishes a result only when a show was started, while
    /// interstitial raises OnFinished on a close even if Show was never called.
    /// </summary>
    [Fact]
    public void AdMob_close_without_show_gives_no_rewarded_result_but_reloads_while_interstitial_still_finishes()
    {
        using var w = new AdsWorld();
        var sdk = new FakeAdMobSdk();
        using var r = new AdmobRewardedProvider(sdk, w.World.Tasks, "r", false, w.Analytics);
        var results = 0;
        r.OnResult.Subscribe(_ => results++);
        sdk.CompleteLast().Closed();
        Assert.Equal((0, 2), (results, sdk.Loads.Count));

        using var i = new AdmobInterstitialProvider(sdk, w.World.Tasks, "i", false, w.Analytics);
        var finished = 0;
        i.OnFinished.Subscribe(_ => finished++);
        // Both providers share one fake SDK, so the last load is the interstitial's own, started
        // after the rewarded provider's reload.
        sdk.CompleteLast().Closed();
        Assert.Equal(1, finished);
    }

    /// <summary>
    /// Paid values arrive in millionths of a currency unit, so 1500 becomes 0.0015. The paid
    /// callback is given no placement, hence the one remembered from Show.
    /// </summary>
    [Fact]
    public void AdMob_impression_converts_micro_units_and_carries_the_last_placement()
    {
        using var w = new AdsWorld();
        var sdk = new FakeAdMobSdk();
        using var p = new AdmobInterstitialProvider(sdk, w.World.Tasks, "unit-i", false, w.Analytics);
        var ad = sdk.CompleteLast();
        var impressions = new List<AdImpressionData>();
        p.OnImpression.Subscribe(impressions.Add);
        p.Show("LevelPassed");
        ad.Paid(1500);
        Assert.Equal(new AdImpressionData(AdNetwork.Admob, "Admob_Native", AdFormat.Interstitial, "unit-i", "LevelPassed", 0.0015, "EUR", "Precise"), impressions.Single());
        Assert.Equal(["unit-i"], w.AnalyticsSdk.AdMobTracked);
    }

    [Fact]
    public void AdMob_dispose_destroys_the_ad_cancels_the_retry_and_frees_loads_that_finish_later()
    {
        using var w = new AdsWorld();
        var sdk = new FakeAdMobSdk();
        var p = new AdmobRewardedProvider(sdk, w.World.Tasks, "unit", false, w.Analytics);
        var ad = sdk.CompleteLast();
        p.HasRewarded(false);
        ad.CanShow = false;
        p.HasRewarded(true); // a second load in flight
        // The first load's callback is invoked again, now with an error, so that a retry is
        // pending while the second load is still unanswered.
        sdk.Loads[0].Complete(null, new AdMobError(3, "x")); // a failure schedules a retry
        p.Dispose();
        Assert.True(ad.Destroyed);
        Assert.False(ad.HasSubscribers);
        // A load callback can arrive after Dispose; the provider must then destroy the ad it is
        // handed instead of keeping it.
        var late = sdk.CompleteLast();
        Assert.True(late.Destroyed);
        var loads = sdk.Loads.Count;
        // 100 seconds outlasts the longest delay of 64, so a surviving retry would show up as an
        // extra load.
        w.Run(100);
        Assert.Equal(loads, sdk.Loads.Count);
        Assert.False(p.IsLoaded.CurrentValue);
    }

    /// <summary>
    /// Outside a show, an ad whose CanShow turns false is destroyed at once; during a show it must
    /// stay, because its reward and close callbacks still decide the result.
    /// </summary>
    [Fact]
    public void AdMob_a_load_that_lands_during_a_show_keeps_the_shown_ad_until_it_closes()
    {
        using var w = new AdsWorld();
        var sdk = new FakeAdMobSdk();
        using var p = new AdmobRewardedProvider(sdk, w.World.Tasks, "unit", false, w.Analytics);
        var first = sdk.CompleteLast();
        var results = new List<RewardedAdResult>();
        p.OnResult.Subscribe(results.Add);
        p.Show("Revive");
        first.CanShow = false;
        Assert.False(p.HasRewarded(true));
        var second = sdk.CompleteLast();
        Assert.False(first.Destroyed);
        first.Earn();
        first.Closed();
        Assert.Equal([RewardedAdResult.Completed], results);
        Assert.True(first.Destroyed);
        // The close removes just the first ad. The second, which landed meanwhile, takes its
        // place, so the provider is ready again without waiting for another load.
        Assert.False(second.Destroyed);
        Assert.True(p.IsLoaded.CurrentValue);
        Assert.True(p.HasRewarded(false));
    }

    public static TheoryData<string, Action<MaxAdEvents>, RewardedAdResult> MaxEndings => new()
    {
        { "reward then hide", e => { e.RaiseReceivedReward("u", new MaxReward("r", 1), Info(null)); e.RaiseHidden("u", Info(null)); }, RewardedAdResult.Completed },
        { "hide", e => e.RaiseHidden("u", Info(null)), RewardedAdResult.Skipped },
        { "display failure", e => e.RaiseDisplayFailed("u", new MaxErrorInfo(-4205, "x"), Info(null)), RewardedAdResult.Failed },
    };

    [Theory]
    [MemberData(nameof(MaxEndings))]
    public void Max_rewarded_gives_one_result_per_show_and_reloads(string name, Action<MaxAdEvents> end, RewardedAdResult expected)
    {
        using var w = new AdsWorld();
        var sdk = new FakeMaxSdk();
        using var p = new MaxRewardedProvider(sdk, w.World.Tasks, "u", w.Analytics);
        var results = new List<RewardedAdResult>();
        p.OnResult.Subscribe(results.Add);
        sdk.RewardedEvents.RaiseLoaded("u", Info(null));
        sdk.Ready = true;
        Assert.True(p.HasRewarded(false));
        p.Show("Revive");
        Assert.Equal("show:Revive", sdk.Calls[^1]);
        sdk.RewardedEvents.RaiseDisplayed("u", Info("Revive"));
        end(sdk.RewardedEvents);
        Assert.Equal([expected], results);
        Assert.False(p.IsShowing.CurrentValue || p.IsLoaded.CurrentValue, name);
        Assert.Equal(2, sdk.Loads);
    }

    /// <summary>
    /// Unlike the AdMob rewarded provider, which stays silent on a close without a show, this one
    /// turns a lone hidden event into Skipped, so subscribers can get a result for a show they did
    /// not start.
    /// </summary>
    [Fact]
    public void Max_hide_without_a_show_still_publishes_a_result()
    {
        using var w = new AdsWorld();
        var sdk = new FakeMaxSdk();
        using var p = new MaxRewardedProvider(sdk, w.World.Tasks, "u", w.Analytics);
        var results = new List<RewardedAdResult>();
        p.OnResult.Subscribe(results.Add);
        sdk.RewardedEvents.RaiseHidden("u", Info(null));
        Assert.Equal([RewardedAdResult.Skipped], results);
    }

    /// <summary>
    /// Loads reach 5 through the constructor, three retries and one retry after the loaded event.
    /// Without the reset the fourth failure would wait 16 seconds and miss the 2.1 second run.
    /// </summary>
    [Fact]
    public void Max_retries_on_the_same_backoff_and_a_loaded_event_resets_it()
    {
        using var w = new AdsWorld();
        var sdk = new FakeMaxSdk();
        using var p = new MaxInterstitialProvider(sdk, w.World.Tasks, "u", w.Analytics);
        foreach (var delay in new[] { 2, 4, 8 })
        {
            var before = sdk.Loads;
            sdk.InterstitialEvents.RaiseLoadFailed("u", null);
            w.Run(delay - 0.1);
            Assert.Equal(before, sdk.Loads);
            w.Run(0.2);
            Assert.Equal(before + 1, sdk.Loads);
        }
        Assert.Contains("Ads:Provider:Max:Interstitial:LoadFailed_Error_-1", w.AnalyticsSdk.Designs);
        sdk.InterstitialEvents.RaiseLoaded("u", Info(null));
        Assert.Equal(0, p.RetryAttempt);
        sdk.InterstitialEvents.RaiseLoadFailed("u", new MaxErrorInfo(204, "No Fill"));
        w.Run(2.1);
        Assert.Equal(5, sdk.Loads);
    }

    /// <summary>
    /// A null event placement falls back to the last show's Revive, while the second row ends as
    /// Default instead. The unit is taken from the event's first argument, not from the provider's
    /// own u, and the revenue of 0.02 is passed on unscaled.
    /// </summary>
    [Theory]
    [InlineData(null, "Revive")]
    [InlineData("", "Default")]
    [InlineData("Menu", "Menu")]
    public void Max_revenue_takes_the_event_placement_else_the_last_show(string? eventPlacement, string expected)
    {
        using var w = new AdsWorld();
        var sdk = new FakeMaxSdk();
        using var p = new MaxRewardedProvider(sdk, w.World.Tasks, "u", w.Analytics);
        var impressions = new List<AdImpressionData>();
        p.OnImpression.Subscribe(impressions.Add);
        p.Show("Revive");
        sdk.RewardedEvents.RaiseRevenuePaid("event-unit", Info(eventPlacement));
        Assert.Equal(new AdImpressionData(AdNetwork.Max, "Unity Ads", AdFormat.Rewarded, "event-unit", expected, 0.02, "USD", "exact"), impressions.Single());
    }

    [Fact]
    public void Max_dispose_unsubscribes_every_handler_and_cancels_the_retry()
    {
        using var w = new AdsWorld();
        var sdk = new FakeMaxSdk();
        var r = new MaxRewardedProvider(sdk, w.World.Tasks, "u", w.Analytics);
        var i = new MaxInterstitialProvider(sdk, w.World.Tasks, "i", w.Analytics);
        // These counts pin how many handlers each provider attaches, so adding or removing a
        // handler means changing this pair.
        Assert.Equal((8, 7), (sdk.RewardedEvents.SubscriberCount, sdk.InterstitialEvents.SubscriberCount));
        // Queues a retry due after 2 seconds, which the run of 10 below would fire if Dispose had
        // not cancelled it.
        sdk.RewardedEvents.RaiseLoadFailed("u", null);
        r.Dispose();
        i.Dispose();
        Assert.Equal((0, 0), (sdk.RewardedEvents.SubscriberCount, sdk.InterstitialEvents.SubscriberCount));
        var loads = sdk.Loads;
        w.Run(10);
        sdk.RewardedEvents.RaiseLoaded("u", Info(null));
        Assert.Equal(loads, sdk.Loads);
        Assert.False(r.IsLoaded.CurrentValue);
    }

    /// <summary>
    /// Builds the payload for the MAX events. Only the placement varies; the revenue test expects
    /// the network name, 0.02 and exact set here.
    /// </summary>
    private static MaxAdInfo Info(string? placement) => new("u", "Unity Ads", placement, "cr", 0.02, "exact");
}
