/*
 * Puts the ad service under strain through AdsStack, whose simulated networks take fill rates,
 * expiry, hangs and failures from an AdSimConfig set up before the stack is built. Two tests go
 * one level lower and run the providers directly against fake SDKs, where the test itself decides
 * when a load answers or a show throws. Run moves the world by seconds and Step by frames, so
 * timeouts and next-frame answers are reached without real waiting. Tables of cases feed the
 * theories, and Retry repeats requests for the hostile files.
 */
using Karvesh.Engine.Diagnostics;
using Karvesh.Game.Ads.Core;
using Karvesh.Game.Ads.Providers;
using Karvesh.Game.Ads.Service;
using Karvesh.Game.Platform.Desktop.Ads;
using R3;

namespace Karvesh.Game.Tests.Ads;

/// <summary>The ad stack when ads expire, networks hang or break, and requests pile up.</summary>
public class AdsPressureTests
{
    [Fact]
    public void An_expired_AdMob_interstitial_is_dropped_and_replaced_while_MAX_never_fills()
    {
        var sim = AdsStack.Deterministic();
        sim.Admob.Interstitial.ExpirySeconds = 30;
        // With MAX never filling, readiness depends on AdMob alone, so the expiry cannot be hidden
        // by an ad from the other network.
        sim.Max.Interstitial.FillRate = 0;
        using var s = new AdsStack(AdsStack.BothNetworks(), sim);
        s.StartAndLoad();
        Assert.True(s.Service.IsInterstitialReady.CurrentValue);

        // One second past the 30 s expiry.
        s.W.Run(31);
        // The request finds the ad expired: refused this once, but the stale ad is gone and a fresh one coming.
        Assert.False(s.Service.ShowInterstitial("LevelPassed"));
        Assert.False(s.Service.IsInterstitialReady.CurrentValue);
        // One second is enough for the replacement load to finish in the deterministic simulation,
        // and readiness comes back without another request.
        s.W.Run(1);
        Assert.True(s.Service.IsInterstitialReady.CurrentValue);
        Assert.True(s.Service.ShowInterstitial("LevelPassed"));
        Assert.Equal("Admob_Native", s.Presenter.Current!.NetworkName);
    }

    [Fact]
    public void A_second_interstitial_while_one_shows_is_refused_and_only_the_first_hears_its_finish()
    {
        using var s = new AdsStack(AdsStack.BothNetworks());
        s.StartAndLoad();
        int first = 0, second = 0;
        // Counted before the first show. MAX serves that one, so AdMob's loaded ads must still be
        // there after the second request is refused.
        var liveAds = s.AdMob.LiveAdCount;
        Assert.True(s.Service.ShowInterstitial("LevelPassed", () => first++));
        var shown = s.Presenter.Current!;
        Assert.False(s.Service.ShowInterstitial("RetrySector", () => second++));
        // Several frames pass so that a delayed answer to the refused request, or a delayed close
        // of the shown ad, would be noticed.
        s.W.Step(5);
        Assert.False(shown.IsFinished);
        Assert.Equal((0, 0), (first, second));
        Assert.Equal(liveAds, s.AdMob.LiveAdCount); // AdMob's good ad was not spent on a doomed show
        s.Presenter.Complete();
        s.W.Step(3);
        // The refused caller learns its fate from the false return value; its callback must not
        // run when the other caller's ad finishes.
        Assert.Equal((1, 0), (first, second));
    }

    [Fact]
    public void Five_hundred_rewarded_requests_without_fill_start_one_load_per_provider_and_each_hears_once()
    {
        var sim = AdsStack.Deterministic();
        sim.Admob.Rewarded.FillRate = 0;
        sim.Max.Rewarded.FillRate = 0;
        using var s = new AdsStack(AdsStack.BothNetworks(), sim);
        s.StartAndLoad();
        // Taken after start-up, so the loads of the start-up phase do not count against the burst.
        var loads = s.AdMob.LoadRequests + s.Max.LoadRequests;
        var results = new int[500];
        for (var i = 0; i < results.Length; i++)
        {
            // A for loop shares one variable between its lambdas. Without the copy, an answer
            // arriving after the loop would see i at 500 and index past the array.
            var k = i;
            s.Service.ShowRewarded("Revive", r =>
            {
                Assert.Equal(RewardedAdResult.NotLoaded, r);
                results[k]++;
            });
        }
        // The world has not moved since the requests, so the answers must have come during the
        // ShowRewarded calls. A count of 2 would mean a caller was answered twice.
        Assert.All(results, n => Assert.Equal(1, n));
        // Two providers may each start one load for the whole burst; requests that find a load
        // running must not add another.
        Assert.True(s.AdMob.LoadRequests + s.Max.LoadRequests - loads <= 2, $"{s.AdMob.LoadRequests + s.Max.LoadRequests - loads} loads started");
    }

    [Fact]
    public void A_load_that_never_answers_times_out_as_a_failure_and_backs_off()
    {
        using var w = new AdsWorld();
        var admob = new FakeAdMobSdk();
        var max = new FakeMaxSdk();
        // Constructing a provider starts its first load, which is why the counts are already 1
        // before the world runs. The fakes leave these loads unanswered.
        using var a = new AdmobInterstitialProvider(admob, w.World.Tasks, "a", false, w.Analytics);
        using var m = new MaxRewardedProvider(max, w.World.Tasks, "m", w.Analytics);
        Assert.Equal((1, 1), (admob.Loads.Count, max.Loads));
        // Paused game: the timeout still runs on real time.
        w.TimeScale = 0;
        w.Run(ProviderBackoff.LoadTimeoutSeconds + 0.1);
        // A timeout is reported like a failed load, with -1 as its error code.
        Assert.Contains("Ads:Provider:Admob:Interstitial:LoadFailed_Error_-1", w.AnalyticsSdk.Designs);
        Assert.Contains("Ads:Provider:Max:Rewarded:LoadFailed_Error_-1", w.AnalyticsSdk.Designs);
        // The timeout counts as one failed attempt, so it feeds the same retry counter that spaces
        // out later loads.
        Assert.Equal((1, 1), (a.RetryAttempt, m.RetryAttempt));
        w.TimeScale = 1;
        // The retry after a first failure must have begun by the end of these 2.1 s, raising each
        // count from 1 to 2.
        w.Run(2.1);
        Assert.Equal((2, 2), (admob.Loads.Count, max.Loads));

        // A late answer to the timed-out load is freed, not kept.
        var late = new FakeAdMobAd();
        // Loads[0] is the load already given up, while Loads[1] is still waiting. The provider
        // must destroy the late ad, or nobody would own it, and must not report itself loaded
        // because of it.
        admob.Loads[0].Complete(late, null);
        Assert.True(late.Destroyed);
        Assert.False(a.IsLoaded.CurrentValue);
    }

    /// <summary>
    /// Columns: case name, whether AdMob hangs, whether MAX hangs, and the warnings that must be
    /// logged. The texts contain the 15 s limit literally, so they must change together with the
    /// timeout.
    /// </summary>
    public static TheoryData<string, bool, bool, string[]> HangingStarts => new()
    {
        { "AdMob hangs, MAX starts", true, false, ["[Corvane] [Ads] AdMob initialization failed, continuing with other providers: AdMob did not start within 15 s"] },
        { "MAX hangs, AdMob starts", false, true, ["[Corvane] [Ads] MAX initialization failed: AppLovin MAX did not start within 15 s"] },
        { "both hang", true, true, ["[Corvane] [Ads] AdMob initialization failed, continuing with other providers: AdMob did not start within 15 s",
            "[Corvane] [Ads] MAX initialization failed: AppLovin MAX did not start within 15 s"] },
    };

    [Theory]
    [MemberData(nameof(HangingStarts))]
    public void A_network_that_never_starts_is_given_up_after_its_timeout(string name, bool admobHangs, bool maxHangs, string[] warnings)
    {
        var sim = AdsStack.Deterministic();
        sim.Admob.InitNeverCompletes = admobHangs;
        sim.Max.InitNeverCompletes = maxHangs;
        using var s = new AdsStack(AdsStack.BothNetworks(), sim);
        var t = s.Start();
        // The networks start one after the other, so two hangs cost two full timeouts. At 15 s
        // each that makes 30 s, and the extra 2 s cover consent and the remaining steps.
        s.W.Run(2 * NetworkStart.TimeoutSeconds + 2);
        Assert.True(t.IsCompletedSuccessfully, name);
        foreach (var warning in warnings) Assert.Contains(warning, s.W.Log.At(LogLevel.Warning));
        var bothHang = admobHangs && maxHangs;
        // One running network is enough for the service to count as initialized.
        Assert.Equal(!bothHang, s.Service.Initialized);
        if (bothHang)
        {
            Assert.Contains(s.W.Log.At(LogLevel.Error), e => e.Contains(AdsService.ErrorNoAdNetworkInitialized, StringComparison.Ordinal));
            return;
        }
        // The network that hung has no provider in the mediator, so the ad shown must come from
        // the other one.
        Assert.Equal(1, s.Service.InterstitialMediator!.ProviderCount);
        Assert.True(s.Service.ShowInterstitial("LevelPassed"));
        Assert.Equal(admobHangs ? "max-inter" : "admob-inter", s.Presenter.Current!.AdUnitId);
    }

    /// <summary>
    /// Columns: case name, AdMob rather than MAX, rewarded rather than interstitial. The two flags
    /// select the provider in the switch of the test.
    /// </summary>
    public static TheoryData<string, bool, bool> ThrowingShows => new()
    {
        { "AdMob interstitial", true, false },
        { "AdMob rewarded", true, true },
        { "MAX interstitial", false, false },
        { "MAX rewarded", false, true },
    };

    [Theory]
    [MemberData(nameof(ThrowingShows))]
    public void A_show_call_that_throws_answers_in_the_next_frame_not_inside_the_call(string name, bool admob, bool rewarded)
    {
        using var w = new AdsWorld();
        var admobSdk = new FakeAdMobSdk();
        var maxSdk = new FakeMaxSdk { Ready = true, ThrowOnShow = true };
        IAd provider = (admob, rewarded) switch
        {
            (true, true) => new AdmobRewardedProvider(admobSdk, w.World.Tasks, "u", false, w.Analytics),
            (true, false) => new AdmobInterstitialProvider(admobSdk, w.World.Tasks, "u", false, w.Analytics),
            (false, true) => new MaxRewardedProvider(maxSdk, w.World.Tasks, "u", w.Analytics),
            _ => new MaxInterstitialProvider(maxSdk, w.World.Tasks, "u", w.Analytics),
        };
        using var _ = provider;
        // The AdMob fake throws from the loaded ad, so a load has to be completed first. The MAX
        // fake throws from the SDK object and was set up when it was created.
        if (admob) admobSdk.CompleteLast().ThrowOnShow = true;
        var heard = new List<string>();
        bool accepted;
        if (provider is IRewarded r)
        {
            // Subscribed before Show, so an answer given too early, inside the call, would be
            // caught by the Empty check below.
            r.OnResult.Subscribe(x => heard.Add(x.ToString()));
            accepted = r.Show("Revive");
        }
        else
        {
            var i = (IInterstitial)provider;
            i.OnFinished.Subscribe(_ => heard.Add("finished"));
            accepted = i.Show("LevelPassed");
        }
        // Show still returns true although the SDK threw. Having accepted, the provider owes its
        // caller an answer, which follows through the observable.
        Assert.True(accepted, name);
        Assert.Empty(heard);
        w.Step();
        // Interstitials have no result value, so a failed show simply ends as finished; a rewarded
        // one answers Failed.
        Assert.Equal([rewarded ? nameof(RewardedAdResult.Failed) : "finished"], heard);
        // Three more frames would expose a second answer to the same show.
        w.Step(3);
        Assert.Single(heard);
    }

    /// <summary>
    /// Hostile simulation files: each must leave a stack that works (an interstitial shows and can be
    /// closed, a rewarded request hears back) or one that is cleanly off, and a warning saying why.
    /// </summary>
    public static TheoryData<string, string, bool, string> HostileFiles => new()
    {
        { "null load error", """{"admob":{"interstitial":{"loadErrors":[null]}},"max":{"interstitial":{"fillRate":0}}}""", true, "admob.interstitial.loadErrors has 1 empty entry" },
        { "null network name", """{"max":{"networks":[null]}}""", true, "max.networks has 1 empty entry" },
        { "null sections", """{"admob":null,"max":{"rewarded":null}}""", true, "admob is missing or null" },
        { "endless loads", """{"max":{"interstitial":{"minLoadSeconds":1e308,"maxLoadSeconds":1e308}}}""", true, "max.interstitial.minLoadSeconds = 1E+308 is out of range" },
        { "endless start", """{"admob":{"initSeconds":1e308}}""", true, "admob.initSeconds = 1E+308 is out of range" },
        { "huge revenue", """{"admob":{"interstitial":{"minRevenue":1e308,"maxRevenue":1e308}}}""", true, "admob.interstitial.minRevenue = 1E+308 is out of range" },
        { "unclosable interstitial", """{"admob":{"interstitial":{"closeDelaySeconds":1e9}},"max":{"interstitial":{"closeDelaySeconds":1e9}}}""", true, "admob.interstitial.closeDelaySeconds = 1000000000 is out of range" },
        { "endless countdown", """{"admob":{"rewarded":{"countdownSeconds":1e308}},"max":{"rewarded":{"countdownSeconds":1e308}}}""", true, "admob.rewarded.countdownSeconds = 1E+308 is out of range" },
        { "negative weight and rate", """{"admob":{"interstitial":{"fillRate":-3,"loadErrors":[{"code":3,"weight":-5}]}}}""", true, "admob.interstitial.fillRate = -3 is out of range" },
        { "unknown geography", """{"ump":{"geography":42}}""", true, "ump.geography = 42 is not a known geography" },
        { "wrong type", """{"admob":{"interstitial":{"fillRate":"lots"}}}""", true, "is not valid" },
        { "not an object", "[1, 2, 3]", true, "is not valid" },
        { "never-completing starts", """{"admob":{"initNeverCompletes":true},"max":{"initNeverCompletes":true}}""", false, "AdMob did not start within 15 s" },
        { "one fails, one hangs", """{"admob":{"initFails":true},"max":{"initNeverCompletes":true}}""", false, "AppLovin MAX did not start within 15 s" },
    };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void A_hostile_simulation_file_ends_in_a_working_or_cleanly_disabled_stack_with_a_warning(string name, string json, bool works, string warning)
    {
        // Range and type warnings are written while parsing, start-up timeouts later by the
        // service. They land in two logs, which are searched together below.
        var parseLog = new RecordingLog();
        var sim = AdSimConfig.Parse(json, parseLog, name);
        using var s = new AdsStack(AdsStack.BothNetworks(), sim);
        var t = s.Start();
        // Long enough for both networks to run into their start timeouts, one after the other.
        s.W.Run(2 * NetworkStart.TimeoutSeconds + 2);
        Assert.True(t.IsCompletedSuccessfully, name);
        Assert.Contains(parseLog.At(LogLevel.Warning).Concat(s.W.Log.At(LogLevel.Warning)), m => m.Contains(warning, StringComparison.Ordinal));
        Assert.Equal(works, s.Service.Initialized);
        if (!works)
        {
            // A stack that is off must still answer: false for the interstitial, and one NotLoaded
            // for the rewarded caller, who would otherwise wait forever.
            Assert.False(s.Service.ShowInterstitial("LevelPassed"));
            var refused = new List<RewardedAdResult>();
            s.Service.ShowRewarded("Revive", refused.Add);
            Assert.Equal([RewardedAdResult.NotLoaded], refused);
            Assert.EndsWith(AdsService.ReasonAdsServiceNotInitialized, s.W.AnalyticsSdk.Designs.Last(), StringComparison.Ordinal);
            return;
        }

        // Ask every two seconds, as a player passing sectors would, until an interstitial is shown.
        var shown = Retry(s, () => s.Service.ShowInterstitial("LevelPassed"));
        Assert.True(shown, $"{name}: no interstitial in two minutes");
        var ad = s.Presenter.Current!;
        // Moves the ad just past the longest permitted close delay. The row asking for 1e9 seconds
        // can pass only if its value was brought down into range.
        ad.Advance(AdSimConfig.MaxCloseDelaySeconds + 0.01);
        Assert.True(ad.Close(), $"{name}: the interstitial cannot be closed");
        s.W.Step(3);

        RewardedAdResult? result = null;
        var answered = Retry(s, () =>
        {
            // Cleared on every try so an old answer is not mistaken for a new one. Null after the
            // request means an ad is on screen and its answer is pending, which ends the retries
            // just as a result other than NotLoaded does.
            result = null;
            s.Service.ShowRewarded("Revive", r => result = r);
            return result != RewardedAdResult.NotLoaded;
        });
        Assert.True(answered, $"{name}: no rewarded ad in two minutes");
        // Either an ad is showing and gets completed here, or the request has already been
        // answered.
        Assert.True(s.Presenter.Complete() || result is not null);
        s.W.Step(3);
        Assert.NotNull(result);
        Assert.Empty(s.W.Log.At(LogLevel.Error));
    }

    /// <summary>
    /// Asks first and then waits 2 s, up to 60 times, which makes the two minutes named in the
    /// failure messages. Waiting lets failed loads back off and try again.
    /// </summary>
    private static bool Retry(AdsStack s, Func<bool> request)
    {
        for (var i = 0; i < 60; i++)
        {
            if (request()) return true;
            s.W.Run(2);
        }
        return false;
    }
}
