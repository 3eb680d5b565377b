/*
 * Simulates the AdMob entry point: Initialize and the two load methods wait on the scheduler, then
 * answer through the caller's callback. Both load methods go through Load, which picks an error or
 * creates a SimAdMobAd tied to this SDK. That ad uses the internal members here for the clock,
 * presenter, scheduler and random source, sets ActivePresentation while it is on screen, and calls
 * Forget when destroyed. Initialize has to complete before a load can succeed.
 */
using System.Globalization;
using Karvesh.Engine;
using Karvesh.Engine.Diagnostics;

namespace Karvesh.Game.Platform.Desktop.Ads;

/// <summary>
/// A simulated AdMob: starts after a latency, loads ads that fill or fail with AdMob's integer codes
/// (0 internal, 1 invalid request, 2 network, 3 no fill), presents them through <see cref="IAdPresenter"/>
/// and reports revenue on every paid impression. Every callback and event arrives on the main loop.
/// </summary>
public sealed class SimAdMobSdk : IAdMobSdk
{
    public const int ErrorInternal = 0;
    public const int ErrorInvalidRequest = 1;
    public const int ErrorNetwork = 2;
    public const int ErrorNoFill = 3;
    /// <summary>
    /// Show codes overlap the load codes above: 1 is an invalid request from a load but a reused ad
    /// from a show, so a code is read by the callback it arrives in.
    /// </summary>
    public const int ShowErrorAdReused = 1;
    public const int ShowErrorNotReady = 2;

    private readonly AdSimNetworkConfig config;
    private readonly SimScheduler scheduler;
    private readonly GameTime time;
    private readonly IAdPresenter presenter;
    /// <summary>
    /// DesktopAdStack gives the same instance to the other simulated SDKs, so adding or moving a
    /// draw here shifts their results for a given seed.
    /// </summary>
    private readonly Random random;
    private readonly Func<bool> isOnline;
    private readonly List<SimAdMobAd> liveAds = new();
    private int creativeCounter;

    public SimAdMobSdk(AdSimNetworkConfig config, World world, IAdPresenter presenter, Random random, Func<bool>? isOnline = null)
    {
        this.config = config;
        scheduler = new SimScheduler(world.Tasks, world.Log, world.MainLoopContext);
        time = world.Time;
        this.presenter = presenter;
        this.random = random;
        this.isOnline = isOnline ?? (() => true);
        Log = world.Log;
    }

    internal ILog Log { get; }

    public bool Initialized { get; private set; }

    public int InitializeCalls { get; private set; }

    public int LoadRequests { get; private set; }

    public bool RaisesEventsOnMainThread { get; private set; }

    public bool PausesOnBackground { get; private set; }

    public AdMobRequestConfiguration? RequestConfiguration { get; private set; }

    /// <summary>Loaded ads not yet destroyed (a provider that leaks ads shows here).</summary>
    public int LiveAdCount => liveAds.Count;

    /// <summary>The ad on screen, if one of ours is.</summary>
    public AdPresentation? ActivePresentation { get; internal set; }

    public void SetiOSAppPauseOnBackground(bool pause) => PausesOnBackground = pause;

    public void SetRaiseAdEventsOnMainThread(bool value) => RaisesEventsOnMainThread = value;

    public void SetRequestConfiguration(AdMobRequestConfiguration configuration) => RequestConfiguration = configuration;

    public void Initialize(Action<AdMobInitializationStatus> onComplete)
    {
        InitializeCalls++;
        if (config.InitFails) throw new InvalidOperationException("simulated AdMob start failure");
        // The callback is not called and Initialized stays false, so online loads with a valid ad
        // unit id end in ErrorInternal.
        if (config.InitNeverCompletes) return;
        scheduler.After(config.InitSeconds, () =>
        {
            Initialized = true;
            onComplete(new AdMobInitializationStatus());
        });
    }

    public void LoadRewardedAd(string adUnitId, AdMobAdRequest request, Action<IAdMobRewardedAd?, AdMobError?> onLoaded) =>
        Load(adUnitId, config.Rewarded, true, (ad, error) => onLoaded((IAdMobRewardedAd?)ad, error));

    public void LoadInterstitialAd(string adUnitId, AdMobAdRequest request, Action<IAdMobInterstitialAd?, AdMobError?> onLoaded) =>
        Load(adUnitId, config.Interstitial, false, (ad, error) => onLoaded((IAdMobInterstitialAd?)ad, error));

    private void Load(string adUnitId, AdSimFormatConfig format, bool rewarded, Action<SimAdMobAd?, AdMobError?> onLoaded)
    {
        LoadRequests++;
        // The latency is drawn at the call, but the outcome is decided when the wait ends.
        var latency = SimRandom.Between(random, format.MinLoadSeconds, format.MaxLoadSeconds);
        scheduler.After(latency, () =>
        {
            AdMobError? error = null;
            // Connection and start-up are tested after the latency: a load asked for before
            // start-up completes can still fill if Initialize finishes first, say after 1 second
            // against a latency of 2. The fill draw comes last, so a load refused earlier consumes
            // no random number beyond its latency.
            if (!isOnline()) error = new AdMobError(ErrorNetwork, "Network error.");
            else if (string.IsNullOrWhiteSpace(adUnitId)) error = new AdMobError(ErrorInvalidRequest, "Invalid request: empty ad unit id.");
            else if (!Initialized) error = new AdMobError(ErrorInternal, "Internal error: the SDK has not started.");
            else if (!SimRandom.Chance(random, format.FillRate))
            {
                var e = SimRandom.Pick(random, format.LoadErrors, new AdSimError(ErrorNoFill, "No fill."));
                error = new AdMobError(e.Code, e.Message);
            }
            if (error is not null)
            {
                onLoaded(null, error);
                return;
            }
            // The counter rises only for filled loads, starting with admob-sim-1.
            var creative = "admob-sim-" + (++creativeCounter).ToString(CultureInfo.InvariantCulture);
            SimAdMobAd ad = rewarded
                ? new SimAdMobRewardedAd(this, adUnitId, creative, format)
                : new SimAdMobInterstitialAd(this, adUnitId, creative, format);
            // Added before the callback, which may destroy the ad at once; added afterwards, that
            // ad would stay in the list after Forget had run.
            liveAds.Add(ad);
            onLoaded(ad, null);
        });
    }

    /// <summary>
    /// Unscaled time, so ad expiry keeps its pace when the game's time scale changes.
    /// </summary>
    internal double Now => time.UnscaledTimeAsDouble;

    internal IAdPresenter Presenter => presenter;

    internal SimScheduler Scheduler => scheduler;

    internal Random Random => random;

    internal void Forget(SimAdMobAd ad) => liveAds.Remove(ad);
}
