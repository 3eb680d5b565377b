/*
 * Gives the game one entry point for interstitial and rewarded ads and hides which network serves
 * them. Configure comes first, since it creates the logger and analytics that InitializeAsync and
 * the show methods rely on. InitializeAsync gathers consent, builds the mediators and fills them
 * with providers from each configured network. A show request then takes the first ready provider,
 * subscribes to that provider's outcome and asks it to show. What a start-up builds is held in one
 * disposable bag, which DisposeAdRuntimeState empties on release, cancellation or failure and
 * replaces, so that another start-up can follow.
 */
using Karvesh.Engine;
using Karvesh.Game.Ads.Analytics;
using Karvesh.Game.Ads.Consent;
using Karvesh.Game.Ads.Core;
using Karvesh.Game.Ads.Providers;
using R3;

namespace Karvesh.Game.Ads.Service;

/// <summary>
/// The one object through which the game uses ads. Starts the stack in order (consent, mediators and
/// modules, AdMob, MAX), owns one mediator per enabled format and answers the game's two requests.
/// Every refusal is reported with a fixed reason; no request ever throws.
/// </summary>
public sealed class AdsService
{
    /// <summary>
    /// The Reason strings are sent to analytics with a refused request. The two Disabled ones go
    /// through LogAdSkipped, the others through LogShowSkippedNotReady.
    /// </summary>
    public const string ReasonInterstitialDisabled = "InterstitialDisabled";
    public const string ReasonRewardedDisabled = "RewardedDisabled";
    public const string ReasonOffline = "Offline";
    public const string ReasonAdsServiceNotInitialized = "AdsServiceNotInitialized";
    public const string ReasonProvidersNotInitialized = "ProvidersNotInitialized";
    public const string ReasonNoProviderReady = "NoProviderReady";
    public const string ReasonProviderLostReady = "ProviderLostReady";
    public const string ReasonAdAlreadyShowing = "AdAlreadyShowing";
    /// <summary>
    /// The two Error strings are exception messages that end a start-up. They reach the log text,
    /// while analytics gets the exception's type name.
    /// </summary>
    public const string ErrorNoConfiguredAdProvider = "NoConfiguredAdProvider";
    public const string ErrorNoAdNetworkInitialized = "NoAdNetworkInitialized";
    public const string OfflineMessage = "Sorry, No Internet Connection!";

    private readonly AdsPlatform platform;
    /// <summary>
    /// These subjects and the properties below belong to the service, not to one start-up. Mediator
    /// events are forwarded into them, so a game subscription made once stays attached through a
    /// release and the next start-up.
    /// </summary>
    private readonly Subject<Unit> onInitialized = new();
    private readonly Subject<Unit> onReceivedReward = new();
    private readonly Subject<Unit> onInterstitialFinished = new();
    private readonly Subject<AdImpressionData> onImpression = new();
    private readonly ReactiveProperty<bool> interstitialReady = new(false);
    private readonly ReactiveProperty<bool> rewardedReady = new(false);
    private readonly ReactiveProperty<bool> interstitialShowing = new(false);
    private readonly ReactiveProperty<bool> rewardedShowing = new(false);
    // Callers waiting for an interstitial to finish; dropped with the runtime state so none outlives a release.
    private readonly List<IDisposable> finishWaiters = new();
    private AdsSettings? settings;
    private AdsLogger? logger;
    private AdsAnalytics? analytics;
    private InterstitialAdMediator? interstitial;
    private RewardedAdMediator? rewarded;
    /// <summary>
    /// Not readonly, as with the bag below: teardown disposes both and puts in fresh ones for the
    /// next start-up.
    /// </summary>
    private UniqueDisposable pendingCallback = new();
    private CompositeDisposable disposables = new();
    /// <summary>
    /// Set while a start-up runs, so that Release can cancel it.
    /// </summary>
    private CancellationTokenSource? startup;
    private bool isInitializing;

    public AdsService(AdsPlatform platform)
    {
        this.platform = platform;
    }

    /// <summary>The service configured first in the world being stepped and not yet released.</summary>
    public static AdsService? Instance => World.Current?.Services.Find<AdsService>();

    /// <summary>The service configured first in the given world and not yet released.</summary>
    public static AdsService? In(World world) => world.Services.Find<AdsService>();

    public Observable<Unit> OnInitialized => onInitialized;

    public Observable<Unit> OnReceivedReward => onReceivedReward;

    public Observable<Unit> OnInterstitialFinished => onInterstitialFinished;

    public Observable<AdImpressionData> OnImpression => onImpression;

    public ReadOnlyReactiveProperty<bool> IsInterstitialReady => interstitialReady;

    public ReadOnlyReactiveProperty<bool> IsRewardedReady => rewardedReady;

    public ReadOnlyReactiveProperty<bool> IsInterstitialShowing => interstitialShowing;

    public ReadOnlyReactiveProperty<bool> IsRewardedShowing => rewardedShowing;

    /// <summary>
    /// Set at the end of a successful start-up. The show methods don't check it: they look at the
    /// mediators, so an ad from AdMob can be shown while MAX is still starting.
    /// </summary>
    public bool Initialized { get; private set; }

    public bool IsInitializing => isInitializing;

    public AdsSettings? Settings => settings;

    public AdsAnalytics? Analytics => analytics;

    /// <summary>The mediators while they exist (for the session guard and for tests).</summary>
    public InterstitialAdMediator? InterstitialMediator => interstitial;

    public RewardedAdMediator? RewardedMediator => rewarded;

    /// <summary>Whether a rewarded request is waiting for its result.</summary>
    public bool HasPendingRewardedCallback => pendingCallback.Disposable is not null;

    /// <summary>Subscriptions, modules and mediators held for the running stack.</summary>
    public int RuntimeSubscriptionCount => disposables.Count + finishWaiters.Count;

    public void Configure(AdsSettings? value)
    {
        // Takes effect at once for show requests, but mediators are built only during start-up. If
        // a format is switched on here after the stack has started, its requests pass the enabled
        // check, find no mediator and are refused with AdsServiceNotInitialized.
        settings = value;
        var services = platform.Tasks.World.Services;
        // The first service configured in a world keeps the slot; a later one still works but is
        // not found through Instance or In.
        if (services.Find<AdsService>() is null) services.Set(this);
        // Runs once, for the first non-null settings. Later calls keep this logger and therefore
        // its logging level.
        if (logger is null && settings is not null)
        {
            logger = new AdsLogger(platform.Log, settings.LoggingLevel);
            analytics = new AdsAnalytics(logger, platform.Analytics);
        }
    }

    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        // A start-up that fails, other than by cancellation, is logged and torn down without an
        // exception reaching the caller, so callers must read Initialized after awaiting this
        // method.
        if (Initialized) return;
        if (isInitializing)
        {
            // Another start-up is running: wait for it to end and start nothing.
            await platform.Tasks.WaitUntil(() => !isInitializing, cancellationToken);
            // Returns normally even if the other start-up failed.
            return;
        }
        // Local copies keep this run on one set of settings, even if Configure replaces the field
        // during one of the waits.
        var s = settings;
        var log = logger;
        var a = analytics;
        if (s is null || log is null || a is null)
        {
            platform.Log.Error(AdsLogger.Prefix + "AdsService --> InitializeAsync called before Configure; ads stay off.");
            return;
        }

        isInitializing = true;
        // Linked, so the run ends either through the caller's token or through Release cancelling
        // the startup field.
        var run = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        startup = run;
        try
        {
            var consent = new ConsentService(s, log, platform.Ump);
            log.Info("[Ads] Waiting for consent");
            // Consent has to be gathered before the networks are initialized. No mediator exists
            // until this wait is over, so requests made meanwhile are refused with
            // AdsServiceNotInitialized.
            var result = await consent.Gather(run.Token);
            a.LogConsentResolved(result);

            await InitializeNetworksAsync(s, log, a, run.Token);

            // Set before OnInitialized fires, so subscribers already read true.
            Initialized = true;
            a.LogInitSuccess();
            log.Info("AdsService --> Networks initialized");
            onInitialized.OnNext(Unit.Default);
            if (s.LaunchMediationDebugger) platform.Max.ShowMediationDebugger();
        }
        catch (OperationCanceledException) when (run.IsCancellationRequested)
        {
            // Reached only when this run's own source was cancelled. An OperationCanceledException
            // from elsewhere, with the run still live, falls to the next handler and counts as an
            // ordinary failure.
            log.Info("[Ads] Network initialization cancelled");
            DisposeAdRuntimeState();
            throw;
        }
        catch (Exception ex)
        {
            // The exception may come after the flag was set, for example from opening the
            // mediation debugger.
            Initialized = false;
            log.Error($"[Ads] Network initialization failed: {ex}");
            a.LogInitFailed(ex.GetType().Name);
            DisposeAdRuntimeState();
        }
        finally
        {
            isInitializing = false;
            // Cleared before the source is disposed, because Release calls Cancel on whatever this
            // field holds and Cancel throws on a disposed source. The comparison leaves a newer
            // run's source in place.
            if (startup == run) startup = null;
            run.Dispose();
        }
    }

    /// <summary>Tears the stack down: a waiting rewarded caller gets no result. A start-up still running ends as cancelled.</summary>
    public void Release()
    {
        // Settings, logger and analytics stay, so InitializeAsync can run again without Configure.
        // Only Configure puts the service back into the world's registry, though.
        platform.Tasks.World.Services.Release(this);
        // Without this a start-up left running would build a stack nobody releases.
        startup?.Cancel();
        DisposeAdRuntimeState();
        isInitializing = false;
        Initialized = false;
    }

    public bool ShowInterstitial(string? placement) => ShowInterstitialCore(placement, null);

    /// <summary>As <see cref="ShowInterstitial(string)"/>; <paramref name="onFinished"/> runs once when that interstitial closes or fails, never for a refused request.</summary>
    public bool ShowInterstitial(string? placement, Action? onFinished) => ShowInterstitialCore(placement, onFinished);

    /// <summary>Whether a full-screen ad of either format is on screen (or being put there).</summary>
    public bool IsAnyAdShowing =>
        (interstitial?.IsShowing.CurrentValue ?? false) || (rewarded?.IsShowing.CurrentValue ?? false);

    /// <summary>
    /// Returns true once a provider has been asked to show, and false for a refusal, in which case
    /// onFinished is never stored or called.
    /// </summary>
    private bool ShowInterstitialCore(string? placement, Action? onFinished)
    {
        if (!IsConfigured(out var s, out var a)) return false;
        placement = string.IsNullOrEmpty(placement) ? AdsAnalytics.DefaultPlacement : placement;
        if (!s.EnableInterstitials)
        {
            a.LogAdSkipped(AdFormat.Interstitial, placement, ReasonInterstitialDisabled);
            return false;
        }
        // Logged after the enabled check, so a request for a disabled format is recorded as
        // skipped and not as a show request.
        a.LogInGameShowRequested(AdFormat.Interstitial, placement);
        string reason;
        var m = interstitial;
        // The first matching case gives the reason, from the least started state to the most.
        // Before the mediators are built it is AdsServiceNotInitialized; with a mediator but no
        // network up yet, ProvidersNotInitialized; with providers but no loaded ad,
        // NoProviderReady. ProviderLostReady covers an ad that was ready for HasInterstitial but
        // gone by the time FirstReady asked.
        if (m is null) reason = ReasonAdsServiceNotInitialized;
        else if (m.ProviderCount == 0) reason = ReasonProvidersNotInitialized;
        // One full-screen ad at a time: a second one would be refused by the network and end the first's wait.
        else if (IsAnyAdShowing) reason = ReasonAdAlreadyShowing;
        else if (!m.HasInterstitial(false)) reason = ReasonNoProviderReady;
        else if (m.FirstReady() is { } provider)
        {
            // Subscribed before Show is called, so an interstitial that fails inside that call
            // still reaches onFinished.
            if (onFinished is not null)
            {
                // Tied to the provider that shows this ad, so another ad's finish can never end this wait.
                IDisposable? waiter = null;
                waiter = provider.OnFinished.Take(1).Subscribe(_ =>
                {
                    // Removed before the callback runs, so a callback that releases the service or
                    // requests another ad finds its own finished entry already gone.
                    finishWaiters.Remove(waiter!);
                    onFinished();
                });
                finishWaiters.Add(waiter);
            }
            provider.Show(placement);
            return true;
        }
        else reason = ReasonProviderLostReady;
        a.LogShowSkippedNotReady(AdFormat.Interstitial, placement, reason);
        return false;
    }

    /// <summary>
    /// Shows a rewarded ad. <paramref name="callback"/> gets exactly one result, unless a later request
    /// supersedes this one or the stack is released first.
    /// </summary>
    public void ShowRewarded(string? placement, Action<RewardedAdResult>? callback)
    {
        // Each refusal in this method invokes the callback before the method returns, so callers
        // must be ready for an answer during the call. Offline is reported for a missing
        // connection, NotLoaded for the other refusals.
        if (!IsConfigured(out var s, out var a))
        {
            callback?.Invoke(RewardedAdResult.NotLoaded);
            return;
        }
        placement = string.IsNullOrEmpty(placement) ? AdsAnalytics.DefaultPlacement : placement;
        if (!s.EnableRewardedAds)
        {
            a.LogAdSkipped(AdFormat.Rewarded, placement, ReasonRewardedDisabled);
            callback?.Invoke(RewardedAdResult.NotLoaded);
            return;
        }
        a.LogInGameShowRequested(AdFormat.Rewarded, placement);
        // Checked before the mediator, so an offline device gets Offline even when an ad is
        // already loaded. Interstitial requests have no such check.
        if (!HasInternetConnection())
        {
            platform.Feedback.ShowMessage(OfflineMessage);
            a.LogShowSkippedNotReady(AdFormat.Rewarded, placement, ReasonOffline);
            callback?.Invoke(RewardedAdResult.Offline);
            return;
        }

        string reason;
        var m = rewarded;
        // Same order of cases as for interstitials, but with a single readiness test, so
        // ProviderLostReady does not occur here.
        if (m is null) reason = ReasonAdsServiceNotInitialized;
        else if (m.ProviderCount == 0) reason = ReasonProvidersNotInitialized;
        // One full-screen ad at a time: a second request would take the first one's result away from it.
        else if (IsAnyAdShowing) reason = ReasonAdAlreadyShowing;
        else if (m.FirstReady() is not { } provider) reason = ReasonNoProviderReady;
        else
        {
            // Replacing the held subscription drops an earlier request still waiting: that caller gets nothing.
            // The result is taken from the provider that shows this ad, never from another one's stray event.
            pendingCallback.Disposable = provider.OnResult.Take(1).Subscribe(result =>
            {
                // Must come before the callback. If the callback requests another rewarded ad,
                // that request stores its own subscription here, and clearing afterwards would
                // drop it and leave the new caller without a result.
                pendingCallback.Disposable = null;
                callback?.Invoke(result);
            });
            // Comes after the subscription, so a display failure raised inside Show is still
            // delivered as the result.
            provider.Show(placement);
            return;
        }
        a.LogShowSkippedNotReady(AdFormat.Rewarded, placement, reason);
        callback?.Invoke(RewardedAdResult.NotLoaded);
    }

    // ---- start-up ------------------------------------------------------------------------

    private async Task InitializeNetworksAsync(AdsSettings s, AdsLogger log, AdsAnalytics a, CancellationToken token)
    {
        // Mediators come first: the session guard watches their showing state, and the providers
        // created below are added to them.
        BuildMediators(s, a);
        BuildModules(s, a);

        var admobConfigured = IsAdmobConfigured(s);
        var maxConfigured = IsMaxConfigured(s);
        var anyConfiguredProvider = admobConfigured || maxConfigured;
        var anyNetworkInitialized = false;
        // Having both formats off is not an error. Neither network then counts as configured,
        // neither check throws, and start-up succeeds with no mediators and no network started.
        if ((s.EnableRewardedAds || s.EnableInterstitials) && !anyConfiguredProvider)
            throw new InvalidOperationException(ErrorNoConfiguredAdProvider);

        if (admobConfigured)
        {
            log.Info("[Ads] Initializing AdMob");
            try
            {
                await platform.AdmobInitializer.Initialize(s.IsForFamily, token);
                a.LogProviderInitializationSuccess(AdNetwork.Admob);
                if (AddAdmobProviders(s, log, a) > 0) anyNetworkInitialized = true;
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                // Cancellation is filtered out above and ends the whole start-up. Any other
                // exception costs just this network, and MAX still gets its turn.
                a.LogProviderInitializationFailed(AdNetwork.Admob, ex.GetType().Name);
                log.Warn("[Ads] AdMob initialization failed, continuing with other providers: " + ex.Message);
            }
        }

        if (maxConfigured)
        {
            log.Info("[Ads] Initializing AppLovin Max");
            try
            {
                var testIds = s.UseApplovinDeviceTestIds ? s.MaxTestDeviceAdvertisingIdentifiers : null;
                await platform.MaxInitializer.Initialize(s.DoNotSell, testIds, token);
                a.LogProviderInitializationSuccess(AdNetwork.Max);
                if (AddMaxProviders(s, log, a) > 0) anyNetworkInitialized = true;
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                a.LogProviderInitializationFailed(AdNetwork.Max, ex.GetType().Name);
                log.Warn("[Ads] MAX initialization failed: " + ex.Message);
            }
        }

        // One working network is enough. If AdMob fails and MAX adds one provider, start-up
        // succeeds; if both fail, this throws and InitializeAsync tears the stack down.
        if (anyConfiguredProvider && !anyNetworkInitialized)
            throw new InvalidOperationException(ErrorNoAdNetworkInitialized);
    }

    /// <summary>
    /// With test ids switched on, an empty id counts as configured.
    /// </summary>
    private static bool AdmobIdConfigured(AdsSettings s, string id) => !string.IsNullOrEmpty(id) || s.UseAdmobTestIds;

    /// <summary>
    /// One enabled format with a usable id is enough. With EnableAdmob, EnableInterstitials and
    /// UseAdmobTestIds on and both ids empty, the result is true; with UseAdmobTestIds off it is
    /// false.
    /// </summary>
    internal static bool IsAdmobConfigured(AdsSettings s) =>
        s.EnableAdmob
        && ((s.EnableRewardedAds && AdmobIdConfigured(s, s.AdmobRewardedAdUnitId))
            || (s.EnableInterstitials && AdmobIdConfigured(s, s.AdmobInterstitialAdUnitId)));

    /// <summary>
    /// There is no separate switch for MAX: a non-empty unit id for an enabled format turns it on.
    /// </summary>
    internal static bool IsMaxConfigured(AdsSettings s) =>
        (s.EnableRewardedAds && !string.IsNullOrEmpty(s.RewardedAdUnitId))
        || (s.EnableInterstitials && !string.IsNullOrEmpty(s.InterstitialAdUnitId));

    /// <summary>
    /// Returns how many providers were added; the caller counts the network as up only above zero.
    /// A null mediator means the format is off, so it is passed over without a warning, while an
    /// enabled format without a usable id gets one.
    /// </summary>
    private int AddAdmobProviders(AdsSettings s, AdsLogger log, AdsAnalytics a)
    {
        var added = 0;
        if (rewarded is not null)
        {
            if (AdmobIdConfigured(s, s.AdmobRewardedAdUnitId))
            {
                // The id may be empty here when test ids are on, which is why the flag goes along
                // with it.
                rewarded.AddProvider(new AdmobRewardedProvider(platform.AdMob, platform.Tasks, s.AdmobRewardedAdUnitId, s.UseAdmobTestIds, a));
                added++;
            }
            else WarnSkipped(log, AdNetwork.Admob, AdFormat.Rewarded);
        }
        if (interstitial is not null)
        {
            if (AdmobIdConfigured(s, s.AdmobInterstitialAdUnitId))
            {
                interstitial.AddProvider(new AdmobInterstitialProvider(platform.AdMob, platform.Tasks, s.AdmobInterstitialAdUnitId, s.UseAdmobTestIds, a));
                added++;
            }
            else WarnSkipped(log, AdNetwork.Admob, AdFormat.Interstitial);
        }
        return added;
    }

    /// <summary>
    /// Call only after MAX has initialized, because MaxRewardedProvider starts loading in its
    /// constructor.
    /// </summary>
    private int AddMaxProviders(AdsSettings s, AdsLogger log, AdsAnalytics a)
    {
        var added = 0;
        if (rewarded is not null)
        {
            if (!string.IsNullOrEmpty(s.RewardedAdUnitId))
            {
                rewarded.AddProvider(new MaxRewardedProvider(platform.Max, platform.Tasks, s.RewardedAdUnitId, a));
                added++;
            }
            else WarnSkipped(log, AdNetwork.Max, AdFormat.Rewarded);
        }
        if (interstitial is not null)
        {
            if (!string.IsNullOrEmpty(s.InterstitialAdUnitId))
            {
                interstitial.AddProvider(new MaxInterstitialProvider(platform.Max, platform.Tasks, s.InterstitialAdUnitId, a));
                added++;
            }
            else WarnSkipped(log, AdNetwork.Max, AdFormat.Interstitial);
        }
        return added;
    }

    private static void WarnSkipped(AdsLogger log, AdNetwork network, AdFormat format) =>
        log.Warn($"[Ads] Skipping {network} {format} provider because ad unit id is empty.");

    private void BuildMediators(AdsSettings s, AdsAnalytics a)
    {
        // The holder joins the bag too, so it is counted in RuntimeSubscriptionCount even while no
        // request is waiting.
        disposables.Add(pendingCallback);
        if (s.EnableRewardedAds)
        {
            var m = new RewardedAdMediator();
            rewarded = m;
            disposables.Add(m.OnReward.Subscribe(onReceivedReward.OnNext));
            // Repeated values are dropped, so the log entry marks a change to ready and not each
            // provider's load. For the sequence false, true, true, false, true it is written
            // twice.
            disposables.Add(m.IsLoaded.DistinctUntilChanged().Subscribe(loaded =>
            {
                rewardedReady.Value = loaded;
                if (loaded) a.LogGlobalLoaded(AdFormat.Rewarded);
            }));
            disposables.Add(m.IsShowing.Subscribe(showing => rewardedShowing.Value = showing));
            SubscribeTo(m, () => rewarded = null);
        }
        if (s.EnableInterstitials)
        {
            var m = new InterstitialAdMediator();
            interstitial = m;
            disposables.Add(m.OnFinished.Subscribe(onInterstitialFinished.OnNext));
            disposables.Add(m.IsLoaded.DistinctUntilChanged().Subscribe(loaded =>
            {
                interstitialReady.Value = loaded;
                if (loaded) a.LogGlobalLoaded(AdFormat.Interstitial);
            }));
            disposables.Add(m.IsShowing.Subscribe(showing => interstitialShowing.Value = showing));
            SubscribeTo(m, () => interstitial = null);
        }
    }

    /// <summary>
    /// Adds the three entries both formats share. With both formats on and no session guard the bag
    /// holds 14: the pending holder, six for each format and the analytics module. The guard makes
    /// it 15.
    /// </summary>
    private void SubscribeTo(IAd mediator, Action onDisposed)
    {
        disposables.Add(mediator);
        disposables.Add(mediator.OnImpression.Subscribe(onImpression.OnNext));
        // Clears the service's mediator field when the bag is disposed, so requests made
        // afterwards see no mediator.
        disposables.Add(Disposable.Create(onDisposed));
    }

    private void BuildModules(AdsSettings s, AdsAnalytics a)
    {
        // Listens to the service's own impression subject, which both mediators feed, so one
        // module covers both formats.
        disposables.Add(new AdsAnalyticsModule(onImpression, a));
        if (s.EnableAdSessionGuard)
        {
            // This throw is outside the per-network handlers, so asking for the guard without a
            // bridge fails the whole start-up before any network is tried.
            var bridge = platform.AndroidBridge ?? throw new InvalidOperationException("the ad session guard needs the Android bridge, and there is none");
            // Needs the mediators already built; a disabled format is passed as null.
            disposables.Add(new AdSessionGuardModule(bridge, s.AdSessionGuardTimeoutSeconds, interstitial, rewarded));
        }
    }

    /// <summary>
    /// May run twice for one start-up, from Release and then from the cancelled run's handler, so
    /// it must also work on an already empty state.
    /// </summary>
    private void DisposeAdRuntimeState()
    {
        // Disposed ahead of the mediators, so nothing published while they shut down reaches a
        // waiting rewarded caller.
        pendingCallback.Dispose();
        disposables.Dispose();
        // Loops over a copy, so a change to the list during disposal cannot break the enumeration.
        foreach (var waiter in finishWaiters.ToArray()) waiter.Dispose();
        finishWaiters.Clear();
        pendingCallback = new UniqueDisposable();
        // A disposed composite disposes whatever is added to it, so the next start-up needs a new
        // one.
        disposables = new CompositeDisposable();
        interstitial = null;
        rewarded = null;
        // The subscriptions that kept these four up to date are gone, so they are set to false by
        // hand.
        interstitialReady.Value = false;
        rewardedReady.Value = false;
        interstitialShowing.Value = false;
        rewardedShowing.Value = false;
    }

    /// <summary>
    /// On false both out values are null despite their types, so callers must return at once. The
    /// warning goes to the platform log because the service's own logger may not exist yet.
    /// </summary>
    private bool IsConfigured(out AdsSettings s, out AdsAnalytics a)
    {
        if (settings is null || analytics is null)
        {
            platform.Log.Warning(AdsLogger.Prefix + "AdsService --> ad requested before Configure; refused.");
            s = null!;
            a = null!;
            return false;
        }
        s = settings;
        a = analytics;
        return true;
    }

    /// <summary>
    /// Only an explicit false from the delegate counts as offline; a missing delegate or one that
    /// throws counts as online.
    /// </summary>
    private bool HasInternetConnection()
    {
        try
        {
            return platform.HasInternetConnection?.Invoke() ?? true;
        }
        catch (Exception ex)
        {
            // An unanswerable question is not a reason to refuse: the network will say if it is really down.
            platform.Log.Warning(AdsLogger.Prefix + "AdsService --> connection check failed: " + ex.Message);
            return true;
        }
    }
}
