/*
 * Follows AdsService through its whole life on simulated networks: consent, start of AdMob and
 * then MAX, requests, and release. Most tests build an AdsStack from settings, call StartAndLoad
 * to reach a state with ads ready, then issue requests and end ads through the presenter. Results
 * are read from callbacks, from the recorded log and from the ordered list of analytics events.
 * Tests about the start-up itself call Start and stop the world partway, so the amounts passed to
 * Run depend on the simulation's timing.
 */
using Karvesh.Engine.Diagnostics;
using Karvesh.Game.Ads.Core;
using Karvesh.Game.Ads.Service;
using Karvesh.Game.Platform.Desktop.Ads;
using R3;

namespace Karvesh.Game.Tests.Ads;

public class AdsServiceTests
{
    /// <summary>
    /// Configures both networks for both formats. The four ids differ, so the AdUnitId of a shown
    /// ad tells which network and format served it. Verbose logging is needed by tests that check
    /// info lines.
    /// </summary>
    private static AdsSettings Both(bool guard = false, bool debugger = false) => new()
    {
        InterstitialAdUnitId = "max-inter",
        RewardedAdUnitId = "max-rewarded",
        AdmobInterstitialAdUnitId = "admob-inter",
        AdmobRewardedAdUnitId = "admob-rewarded",
        EnableAdSessionGuard = guard,
        LaunchMediationDebugger = debugger,
        LoggingLevel = AdsLogLevel.Verbose,
    };

    [Fact]
    public void Start_up_runs_consent_then_AdMob_then_MAX_and_MAX_is_asked_first()
    {
        using var s = new AdsStack(Both());
        // The service can be looked up through its world; after Release the same lookup gives
        // null.
        Assert.Same(s.Service, AdsService.In(s.W.World));
        var inits = 0;
        s.Service.OnInitialized.Subscribe(_ => inits++);
        s.StartAndLoad();
        // Keeps only the milestones, since load events and others share the list. Their order is
        // the point: no network may start before consent is resolved, and success is reported
        // last.
        var steps = s.W.AnalyticsSdk.Designs.Where(d => d.Contains("Consent", StringComparison.Ordinal) || d.Contains("Initialization", StringComparison.Ordinal) || d == "Ads:InitSuccess").ToList();
        Assert.Equal(["Ads:Consent:Resolved:NotRequired", "Ads:Provider:Admob:InitializationSuccess", "Ads:Provider:Max:InitializationSuccess", "Ads:InitSuccess"], steps);
        var lines = s.W.Log.Messages.Where(m => m.StartsWith("[Corvane] [Ads] ", StringComparison.Ordinal) || m.Contains("AdsService -->", StringComparison.Ordinal)).ToList();
        Assert.Equal(["[Corvane] [Ads] Waiting for consent", "[Corvane] [Ads] Initializing AdMob", "[Corvane] [Ads] Initializing AppLovin Max", "[Corvane] AdsService --> Networks initialized"], lines);
        Assert.Equal(1, inits);
        Assert.Equal((2, 2), (s.Service.InterstitialMediator!.ProviderCount, s.Service.RewardedMediator!.ProviderCount));
        Assert.True(s.Service.IsInterstitialReady.CurrentValue && s.Service.IsRewardedReady.CurrentValue);

        Assert.True(s.Service.ShowInterstitial("LevelPassed"));
        Assert.NotEqual("Admob_Native", s.Presenter.Current!.NetworkName);
        // Both networks have an interstitial ready here, so MAX serving it shows the order of
        // preference and not a lack of choice.
        Assert.Equal("max-inter", s.Presenter.Current.AdUnitId);
        Assert.True(s.Service.IsInterstitialShowing.CurrentValue);
        Assert.Equal(0, s.Max.MediationDebuggerOpened);
    }

    [Fact]
    public void Requests_before_the_mediators_and_before_any_provider_are_refused_with_their_reasons()
    {
        using var s = new AdsStack(Both());
        var results = new List<RewardedAdResult>();
        // Not awaited, because the test looks at the service while start-up is under way.
        _ = s.Start();
        Assert.False(s.Service.ShowInterstitial("LevelPassed")); // consent still running
        s.W.Run(0.3); // consent done, AdMob still starting
        s.Service.ShowRewarded("Revive", results.Add);
        s.W.Run(0.4); // AdMob up, its loads not yet back
        // An empty placement is accepted and reported as "Default", as the log line checked at the
        // end shows.
        Assert.False(s.Service.ShowInterstitial(""));
        var reasons = s.W.AnalyticsSdk.Designs.Where(d => d.Contains("ShowSkippedNotReady", StringComparison.Ordinal)).ToList();
        // One reason per stage: first no mediators, then mediators without a provider, then a
        // provider without a loaded ad.
        Assert.Equal(["Ads:Interstitial:ShowSkippedNotReady:AdsServiceNotInitialized", "Ads:Rewarded:ShowSkippedNotReady:ProvidersNotInitialized", "Ads:Interstitial:ShowSkippedNotReady:NoProviderReady"], reasons);
        Assert.Equal([RewardedAdResult.NotLoaded], results);
        Assert.True(s.W.Log.Has("[Corvane] Analytics --> Interstitial skipped: placement=Default, reason=NoProviderReady"));
    }

    [Fact]
    public void Disabled_formats_skip_and_the_start_up_succeeds_without_networks()
    {
        // With both formats switched off there is nothing to start, and that counts as success.
        // Formats that are on but have no ad unit ids are an error instead, as the "nothing
        // configured" row of FailureCases shows.
        using var s = new AdsStack(new AdsSettings { EnableInterstitials = false, EnableRewardedAds = false, LoggingLevel = AdsLogLevel.Verbose });
        var t = s.Start();
        s.W.Run(1);
        Assert.True(t.IsCompletedSuccessfully && s.Service.Initialized);
        Assert.Equal(0, s.AdMob.InitializeCalls + s.Max.InitializeCalls);
        var results = new List<RewardedAdResult>();
        Assert.False(s.Service.ShowInterstitial("LevelPassed"));
        s.Service.ShowRewarded("Revive", results.Add);
        Assert.Equal([RewardedAdResult.NotLoaded], results);
        // A disabled format uses its own Skipped event, which keeps it apart from requests that
        // found no ad ready.
        Assert.Contains("Ads:Interstitial:Skipped:InterstitialDisabled", s.W.AnalyticsSdk.Designs);
        Assert.Contains("Ads:Rewarded:Skipped:RewardedDisabled", s.W.AnalyticsSdk.Designs);
    }

    [Fact]
    public void Offline_rewarded_requests_show_the_message_even_with_an_ad_loaded_while_interstitials_ignore_the_connection()
    {
        using var s = new AdsStack(Both());
        s.StartAndLoad();
        // The connection is cut only after loading, so the rewarded ad is there and being offline
        // is the sole reason for the refusal.
        s.Online = false;
        var results = new List<RewardedAdResult>();
        s.Service.ShowRewarded("Revive", results.Add);
        Assert.Equal([RewardedAdResult.Offline], results);
        Assert.Equal(["Tinmarch|Sorry, No Internet Connection!|OK"], s.Dialogs.Shown);
        Assert.Contains("Ads:Rewarded:ShowSkippedNotReady:Offline", s.W.AnalyticsSdk.Designs);
        // Succeeding here also shows that the offline message did not leave the service believing
        // an ad is on screen.
        Assert.True(s.Service.ShowInterstitial("LevelPassed"));
    }

    [Fact]
    public void A_provider_that_loses_readiness_between_probe_and_show_is_reported()
    {
        using var s = new AdsStack(new AdsSettings { EnableRewardedAds = false, InterstitialAdUnitId = "max-inter", LoggingLevel = AdsLogLevel.Verbose });
        // Keeps the real MAX provider without an ad, so only the provider added below can claim to
        // be ready.
        s.Sim.Max.Interstitial.FillRate = 0;
        s.StartAndLoad();
        var flaky = new MediatorTests.FakeInterstitial { Ready = true };
        var probes = 0;
        // The counter makes the first probe answer true and later ones false. The service thus
        // believes an ad is there, and the loss shows up only when it goes on to show it.
        s.Service.InterstitialMediator!.AddProvider(new LosingProvider(flaky, () => ++probes == 1));
        Assert.False(s.Service.ShowInterstitial("RetrySector"));
        Assert.Contains("Ads:Interstitial:ShowSkippedNotReady:ProviderLostReady", s.W.AnalyticsSdk.Designs);
    }

    /// <summary>
    /// Columns: case name, settings, simulation, start of the expected error (null when start-up
    /// must succeed) and the warnings that must appear. Two rows share the same admobFails object,
    /// so a test must not change the configuration it receives.
    /// </summary>
    public static TheoryData<string, AdsSettings, AdSimConfig, string?, string[]> FailureCases
    {
        get
        {
            var admobFails = AdsStack.Deterministic();
            admobFails.Admob.InitFails = true;
            var bothFail = AdsStack.Deterministic();
            bothFail.Admob.InitFails = true;
            bothFail.Max.InitFails = true;
            return new()
            {
                { "nothing configured", new AdsSettings(), AdsStack.Deterministic(), "NoConfiguredAdProvider", [] },
                { "only AdMob, and it fails", new AdsSettings { AdmobInterstitialAdUnitId = "a", EnableRewardedAds = false }, admobFails, "NoAdNetworkInitialized",
                    ["[Corvane] [Ads] AdMob initialization failed, continuing with other providers: simulated AdMob start failure"] },
                { "AdMob fails, MAX starts", Both(), admobFails, null, ["[Corvane] [Ads] AdMob initialization failed, continuing with other providers: simulated AdMob start failure"] },
                { "both fail", Both(), bothFail, "NoAdNetworkInitialized", ["[Corvane] [Ads] MAX initialization failed: simulated MAX start failure"] },
                { "MAX rewarded only", new AdsSettings { RewardedAdUnitId = "r", EnableAdmob = false }, AdsStack.Deterministic(), null,
                    ["[Corvane] [Ads] Skipping Max Interstitial provider because ad unit id is empty."] },
                { "guard without bridge", Both(guard: true), AdsStack.Deterministic(), "the ad session guard needs the Android bridge", [] },
            };
        }
    }

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void Start_up_failures_are_logged_reported_and_leave_no_stack(string name, AdsSettings settings, AdSimConfig sim, string? error, string[] warnings)
    {
        using var s = new AdsStack(settings, sim);
        // The guard row builds its own service without passing a bridge, but reuses the stack's
        // log, analytics and networks, so the same checks apply to it.
        var service = name == "guard without bridge"
            ? new AdsService(new AdsPlatform(s.W.Log, s.W.World.Tasks, s.AdMob, s.Ump, s.Max, s.W.AnalyticsSdk, s.Feedback))
            : s.Service;
        service.Configure(settings);
        var t = service.InitializeAsync(CancellationToken.None);
        s.W.Run(2);
        // A failed start does not throw at the caller: the task completes normally, and the
        // failure shows in Initialized, the log and the analytics.
        Assert.True(t.IsCompletedSuccessfully, name);
        Assert.Equal(error is null, service.Initialized);
        foreach (var w in warnings) Assert.Contains(w, s.W.Log.At(LogLevel.Warning));
        if (error is null) return;
        // The logged text contains the exception's type and message, so the expected error needs
        // to match only the beginning of the message.
        Assert.Contains(s.W.Log.At(LogLevel.Error), m => m.StartsWith("[Corvane] [Ads] Network initialization failed: System.InvalidOperationException: " + error, StringComparison.Ordinal));
        Assert.Contains("Ads:InitFail:InvalidOperationException", s.W.AnalyticsSdk.Designs);
        // The partly built stack must be gone: no mediator, no subscriptions, and requests refused
        // as if start-up had not happened.
        Assert.Null(service.InterstitialMediator);
        Assert.Equal(0, service.RuntimeSubscriptionCount);
        Assert.False(service.ShowInterstitial("LevelPassed"));
        Assert.EndsWith("AdsServiceNotInitialized", s.W.AnalyticsSdk.Designs.Last(), StringComparison.Ordinal);
        // Releasing after a failed start must work too. In the guard row the service was created
        // by this test and not by the stack.
        service.Release();
    }

    [Fact]
    public void Cancelling_the_start_up_ends_it_cancelled_and_disposes_the_stack()
    {
        using var s = new AdsStack(Both());
        using var cts = new CancellationTokenSource();
        var t = s.Start(cts.Token);
        s.W.Run(0.7); // AdMob up, MAX starting
        // AdMob's providers join the mediators before MAX has started, so cancelling here leaves a
        // half-built stack to clear away.
        Assert.Equal((1, 1), (s.Service.RewardedMediator!.ProviderCount, s.Service.InterstitialMediator!.ProviderCount));
        cts.Cancel();
        // Start-up notices the cancelled token when the world next moves, hence the step before
        // the checks.
        s.W.Step();
        // Cancelling is passed on to the caller as a cancelled task, unlike a failure, which ends
        // normally.
        Assert.True(t.IsCanceled);
        Assert.True(s.W.Log.Has("[Corvane] [Ads] Network initialization cancelled"));
        Assert.Null(s.Service.RewardedMediator);
        Assert.False(s.Service.Initialized || s.Service.IsInitializing);
    }

    [Fact]
    public void A_second_start_up_waits_for_the_first_and_starts_nothing()
    {
        using var s = new AdsStack(Both());
        var first = s.Start();
        // Called while the first start is still running; both tasks must finish, with consent and
        // each network asked once.
        var second = s.Start();
        s.W.Run(2);
        Assert.True(first.IsCompletedSuccessfully && second.IsCompletedSuccessfully);
        Assert.Equal((1, 1, 1), (s.AdMob.InitializeCalls, s.Max.InitializeCalls, s.Ump.UpdateCalls));
        // Once the service is initialized, a further call completes at once, without the world
        // moving.
        Assert.True(s.Service.InitializeAsync(CancellationToken.None).IsCompletedSuccessfully);
    }

    [Fact]
    public void A_request_while_an_ad_shows_is_refused_and_the_first_caller_keeps_its_result()
    {
        using var s = new AdsStack(Both());
        s.StartAndLoad();
        var first = new List<RewardedAdResult>();
        var second = new List<RewardedAdResult>();
        var interstitialFinished = 0;
        var rewards = 0;
        s.Service.OnReceivedReward.Subscribe(_ => rewards++);
        s.Service.ShowRewarded("Revive", first.Add);
        Assert.True(s.Service.HasPendingRewardedCallback);
        // Remembered so the test can tell later that the same ad object is still on screen after
        // the refused requests.
        var shown = s.Presenter.Current;
        // Same frame, and again with an interstitial: both refused at once, the ad on screen untouched.
        s.Service.ShowRewarded("Revive", second.Add);
        Assert.False(s.Service.ShowInterstitial("LevelPassed", () => interstitialFinished++));
        Assert.Equal([RewardedAdResult.NotLoaded], second);
        // The rewarded and the interstitial refusal give the same reason, hence two events.
        Assert.Equal(2, s.W.AnalyticsSdk.Designs.Count(d => d.EndsWith(AdsService.ReasonAdAlreadyShowing, StringComparison.Ordinal)));
        s.W.Step(3);
        Assert.Same(shown, s.Presenter.Current);
        s.Presenter.Complete();
        s.W.Step(3);
        Assert.Equal([RewardedAdResult.Completed], first);
        // Still a single entry: completing the first ad must not answer the second caller again or
        // with someone else's result.
        Assert.Equal([RewardedAdResult.NotLoaded], second);
        Assert.Equal((1, 0), (rewards, interstitialFinished));
    }

    [Fact]
    public void A_completed_rewarded_ad_grants_one_reward_and_one_result()
    {
        using var s = new AdsStack(Both());
        s.StartAndLoad();
        var results = new List<RewardedAdResult>();
        var rewards = 0;
        s.Service.OnReceivedReward.Subscribe(_ => rewards++);
        // A null placement is reported as "Default", like an empty one.
        s.Service.ShowRewarded(null, results.Add);
        Assert.Equal("Default", s.Presenter.Current!.Placement);
        s.W.Step(2);
        s.Presenter.Complete();
        s.W.Step(3);
        // The result callback and the reward stream are separate channels, and each must fire once
        // for one completed ad. Listening to both shows that neither doubles.
        Assert.Equal([RewardedAdResult.Completed], results);
        Assert.Equal(1, rewards);
        Assert.False(s.Service.HasPendingRewardedCallback);
        Assert.False(s.Service.IsRewardedShowing.CurrentValue);
        Assert.Contains("Ads:Provider:Max:Rewarded:Paid", s.W.AnalyticsSdk.Designs);
    }

    [Fact]
    public void Release_while_a_rewarded_ad_shows_never_calls_back_and_leaves_nothing_subscribed()
    {
        using var s = new AdsStack(Both());
        s.StartAndLoad();
        var results = new List<RewardedAdResult>();
        s.Service.ShowRewarded("Revive", results.Add);
        // This request is refused while the rewarded ad shows. Its callback writes to the same
        // list, so one Empty check covers both callers.
        s.Service.ShowInterstitial("LevelPassed", () => results.Add(RewardedAdResult.Failed));
        s.Service.Release();
        Assert.Null(AdsService.In(s.W.World));
        // Completes the ad after the release. Had the service kept a subscription, the caller
        // would now get a result from a service that is gone.
        s.Presenter.Complete();
        s.W.Run(3);
        Assert.Empty(results);
        Assert.Equal(0, s.Service.RuntimeSubscriptionCount);
        // Events belong to the SDK object, which outlives the service; subscribers left behind
        // would keep the old providers reachable.
        Assert.Equal((0, 0), (s.Max.RewardedEvents.SubscriberCount, s.Max.InterstitialEvents.SubscriberCount));
        Assert.Equal(0, s.AdMob.LiveAdCount);
    }

    [Fact]
    public void Release_during_start_up_ends_it_and_builds_no_stack_afterwards()
    {
        using var s = new AdsStack(Both());
        var t = s.Start();
        // At this point AdMob is up and MAX is still starting.
        s.W.Run(0.7);
        s.Service.Release();
        // Gives the MAX start time to finish after the release, so that a late completion would
        // show up as a new subscription or provider.
        s.W.Run(2);
        Assert.True(t.IsCanceled);
        Assert.False(s.Service.Initialized);
        Assert.Equal(0, s.Service.RuntimeSubscriptionCount);
        Assert.Equal(0, s.Max.RewardedEvents.SubscriberCount);
    }

    [Fact]
    public void Interstitial_finish_callback_runs_once_when_accepted_and_never_when_refused()
    {
        using var s = new AdsStack(Both());
        var calls = 0;
        // Refused before start-up; its callback must not be kept and run later, which the final
        // count of 1 confirms.
        Assert.False(s.Service.ShowInterstitial("LevelPassed", () => calls++));
        s.StartAndLoad();
        // Measured after loading, since the service holds lasting subscriptions of its own while
        // it runs.
        var baseline = s.Service.RuntimeSubscriptionCount;
        Assert.True(s.Service.ShowInterstitial("LevelPassed", () => calls++));
        // An accepted finish callback costs one subscription, which must be gone again once the ad
        // ends.
        Assert.Equal(baseline + 1, s.Service.RuntimeSubscriptionCount);
        s.W.Step(2);
        s.Presenter.Complete();
        s.W.Step(3);
        // A second show without a callback; if the first callback were still subscribed, calls
        // would reach 2.
        s.Service.ShowInterstitial("RetrySector");
        s.Presenter.Complete();
        s.W.Step(3);
        Assert.Equal(1, calls);
        Assert.Equal(baseline, s.Service.RuntimeSubscriptionCount);
    }

    [Fact]
    public void Readiness_turning_true_is_reported_once_per_change()
    {
        using var s = new AdsStack(new AdsSettings { EnableInterstitials = false, RewardedAdUnitId = "r", EnableAdmob = false, LoggingLevel = AdsLogLevel.Verbose });
        s.StartAndLoad();
        // Readiness is already true, so this repeated event must not be reported as another
        // change.
        s.Max.RewardedEvents.RaiseLoaded("r", new("r", "AppLovin", null, "c", 0.01, "exact")); // a repeated true
        Assert.Single(s.W.AnalyticsSdk.Designs, d => d == "Ads:Rewarded:Loaded");
        s.Service.ShowRewarded("Revive", null);
        s.Presenter.Skip();
        // The skipped ad used up the loaded one. Within this second the next load finishes,
        // readiness goes from false to true, and the count reaches 2.
        s.W.Run(1);
        Assert.Equal(2, s.W.AnalyticsSdk.Designs.Count(d => d == "Ads:Rewarded:Loaded"));
    }

    [Fact]
    public void The_mediation_debugger_opens_after_a_successful_start_even_without_MAX()
    {
        // No MAX unit id is set, so MAX is not initialized, yet the debugger is opened through the
        // MAX SDK object all the same.
        using var s = new AdsStack(new AdsSettings { AdmobInterstitialAdUnitId = "a", LaunchMediationDebugger = true });
        s.StartAndLoad();
        Assert.Equal(1, s.Max.MediationDebuggerOpened);
        Assert.Equal(0, s.Max.InitializeCalls);
    }

    [Fact]
    public void Session_guard_gets_init_then_false_then_one_true_per_showing_period()
    {
        using var s = new AdsStack(Both(guard: true));
        s.StartAndLoad();
        // The activity is taken from the record itself, so this checks that there was a single
        // init and that it passed the default timeout of 600 s.
        Assert.Equal([(s.Bridge.Inits[0].Activity, 600L)], s.Bridge.Inits);
        Assert.Equal([false], s.Bridge.AdActiveCalls);
        s.Service.ShowInterstitial("LevelPassed");
        s.W.Step(2);
        s.Service.ShowRewarded("Revive", null); // refused by the networks while the interstitial is up
        s.W.Step(2);
        s.Presenter.Complete();
        s.W.Run(1);
        s.Service.ShowRewarded("Revive", null);
        s.Presenter.Skip();
        s.W.Run(1);
        // The first false comes from start-up; then the interstitial gives true and false, and the
        // later rewarded ad the same. The refused request in between adds no call, because the
        // showing state did not change.
        Assert.Equal([false, true, false, true, false], s.Bridge.AdActiveCalls);
        // Handles opened on the bridge must be closed again once both ads are over.
        Assert.Equal(0, s.Bridge.OpenHandles);
    }

    /// <summary>
    /// Passes everything on to the inner fake except the readiness question, which the test answers
    /// itself. Its answer can therefore change between two probes of one request while the observed
    /// state stays put.
    /// </summary>
    private sealed class LosingProvider(MediatorTests.FakeInterstitial inner, Func<bool> readyOnProbe) : IInterstitial
    {
        public ReadOnlyReactiveProperty<bool> IsLoaded => inner.IsLoaded;

        public ReadOnlyReactiveProperty<bool> IsShowing => inner.IsShowing;

        public Observable<Unit> OnFinished => inner.OnFinished;

        public Observable<AdImpressionData> OnImpression => inner.OnImpression;

        /// <summary>
        /// Ignores doRequest, so a probe does not trigger a load; it only advances the test's
        /// counter.
        /// </summary>
        public bool HasInterstitial(bool doRequest) => readyOnProbe();

        public bool Show(string placement) => inner.Show(placement);

        public void Dispose() => inner.Dispose();
    }
}
