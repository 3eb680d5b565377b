/*
 * Simulates MAX, where callers name an ad unit and hold no ad object. Each unit's UnitState moves
 * from loading to ready to showing: Load fills the Ready slot after a delay, Show empties it and
 * hands an AdPresentation to the presenter, and Ended frees the unit for its next load. The
 * rewarded and interstitial methods share this path and differ in the event set, format settings
 * and presentation kind they pass in. Results reach listeners through the scheduler, so a caller
 * should subscribe before it loads or shows.
 */
using System.Globalization;
using Karvesh.Engine;

namespace Karvesh.Game.Platform.Desktop.Ads;

/// <summary>
/// A simulated AppLovin MAX: the SDK holds one ad per ad unit, loads fill or fail with MAX's codes
/// (204, −1000, −1001, −1009, −5603, …), shows fail with −23, −24 or −4205, and every result is a global
/// event of the format raised on the main loop. Revenue is reported in whole dollars.
/// </summary>
public sealed class SimMaxSdk : IMaxSdk
{
    private readonly AdSimNetworkConfig config;
    private readonly SimScheduler scheduler;
    private readonly GameTime time;
    private readonly IAdPresenter presenter;
    private readonly Random random;
    private readonly Func<bool> isOnline;
    /// <summary>
    /// Keyed by ad unit id alone, not by format, so a rewarded and an interstitial call with the
    /// same id use the same state.
    /// </summary>
    private readonly Dictionary<string, UnitState> units = new();
    private int creativeCounter;

    public SimMaxSdk(AdSimNetworkConfig config, World world, IAdPresenter presenter, Random random, Func<bool>? isOnline = null)
    {
        this.config = config;
        scheduler = new SimScheduler(world.Tasks, world.Log, world.MainLoopContext);
        time = world.Time;
        this.presenter = presenter;
        this.random = random;
        this.isOnline = isOnline ?? (() => true);
    }

    public event Action<MaxSdkConfiguration>? OnSdkInitializedEvent;

    public MaxAdEvents RewardedEvents { get; } = new();

    public MaxAdEvents InterstitialEvents { get; } = new();

    public bool Initialized { get; private set; }

    public int InitializeCalls { get; private set; }

    public int LoadRequests { get; private set; }

    public bool? DoNotSell { get; private set; }

    public IReadOnlyList<string> TestDevices { get; private set; } = [];

    public int MediationDebuggerOpened { get; private set; }

    public AdPresentation? ActivePresentation { get; private set; }

    public int InitializedEventSubscribers => OnSdkInitializedEvent?.GetInvocationList().Length ?? 0;

    public void SetDoNotSell(bool doNotSell) => DoNotSell = doNotSell;

    /// <summary>
    /// Copied, so later changes to the caller's array do not show here.
    /// </summary>
    public void SetTestDeviceAdvertisingIdentifiers(string[] advertisingIdentifiers) => TestDevices = advertisingIdentifiers.ToArray();

    public void InitializeSdk(string[]? adUnitIds = null)
    {
        InitializeCalls++;
        if (config.InitFails) throw new InvalidOperationException("simulated MAX start failure");
        // No event follows and Initialized stays false, so online loads with a valid id fail as
        // not initialized.
        if (config.InitNeverCompletes) return;
        scheduler.After(config.InitSeconds, () =>
        {
            Initialized = true;
            OnSdkInitializedEvent?.Invoke(new MaxSdkConfiguration());
        });
    }

    public void ShowMediationDebugger() => MediationDebuggerOpened++;

    public void LoadRewardedAd(string adUnitId) => Load(adUnitId, RewardedEvents, config.Rewarded);

    public bool IsRewardedAdReady(string adUnitId) => IsReady(adUnitId, config.Rewarded);

    public void ShowRewardedAd(string adUnitId, string placement, string? customData) =>
        Show(adUnitId, placement, RewardedEvents, config.Rewarded, AdPresentationKind.Rewarded);

    public void LoadInterstitial(string adUnitId) => Load(adUnitId, InterstitialEvents, config.Interstitial);

    public bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId, config.Interstitial);

    public void ShowInterstitial(string adUnitId, string placement, string? customData) =>
        Show(adUnitId, placement, InterstitialEvents, config.Interstitial, AdPresentationKind.Interstitial);

    /// <summary>
    /// Creates the state on first use, even for a mere readiness query. A null id is replaced
    /// because a Dictionary throws on a null key.
    /// </summary>
    private UnitState Unit(string adUnitId)
    {
        var key = adUnitId ?? "";
        if (!units.TryGetValue(key, out var state)) units[key] = state = new UnitState();
        return state;
    }

    private double Now => time.UnscaledTimeAsDouble;

    /// <summary>
    /// An empty slot is not expired, and an expiry of zero or less switches expiry off. An expired
    /// ad stays in its slot, unusable, until the next load clears it.
    /// </summary>
    private bool Expired(UnitState s, AdSimFormatConfig format) =>
        format.ExpirySeconds > 0 && s.Ready is not null && Now - s.LoadedAt >= format.ExpirySeconds;

    private bool IsReady(string adUnitId, AdSimFormatConfig format)
    {
        var s = Unit(adUnitId);
        return s.Ready is not null && !s.Showing && !Expired(s, format);
    }

    private void Load(string adUnitId, MaxAdEvents events, AdSimFormatConfig format)
    {
        // Counts calls, including those refused or answered by an ad already held.
        LoadRequests++;
        var s = Unit(adUnitId);
        if (s.Showing)
        {
            scheduler.Soon(() => events.RaiseLoadFailed(adUnitId, new MaxErrorInfo(MaxErrorCodes.FullscreenAdLoadWhileShowing, "Cannot load while an ad is showing")));
            return;
        }
        // MAX keeps one load per ad unit in flight; the one running answers for both.
        if (s.Loading) return;
        // A usable ad is announced again without latency or a new draw, so a repeated load still
        // gets its answer. The ad is held in a local because the slot may be emptied before the
        // queued event runs.
        if (s.Ready is not null && !Expired(s, format))
        {
            var ready = s.Ready;
            scheduler.Soon(() => events.RaiseLoaded(adUnitId, ready));
            return;
        }
        s.Ready = null;
        s.Loading = true;
        scheduler.After(SimRandom.Between(random, format.MinLoadSeconds, format.MaxLoadSeconds), () =>
        {
            // Cleared before any event is raised, so a handler that retries from the failure event
            // starts a new load instead of being ignored as a duplicate.
            s.Loading = false;
            MaxErrorInfo? error = null;
            if (!isOnline()) error = new MaxErrorInfo(MaxErrorCodes.NoNetwork, "No Network");
            else if (string.IsNullOrWhiteSpace(adUnitId)) error = new MaxErrorInfo(MaxErrorCodes.InvalidAdUnitId, "Invalid Ad Unit ID");
            else if (!Initialized) error = new MaxErrorInfo(-1, "SDK not initialized");
            else if (!SimRandom.Chance(random, format.FillRate))
            {
                var e = SimRandom.Pick(random, format.LoadErrors, new AdSimError(MaxErrorCodes.NoFill, "No Fill"));
                error = new MaxErrorInfo(e.Code, e.Message);
            }
            if (error is not null)
            {
                events.RaiseLoadFailed(adUnitId, error);
                return;
            }
            // Next returns 0 up to one less than the count, so three networks give index 0, 1 or
            // 2; the list needs at least one entry.
            var network = config.Networks[random.Next(config.Networks.Count)];
            var creative = "max-sim-" + (++creativeCounter).ToString(CultureInfo.InvariantCulture);
            // Drawn once at load and kept in the ad info, so the later events for this ad carry
            // the same figure.
            var revenue = SimRandom.Between(random, format.MinRevenue, format.MaxRevenue);
            // The slot is filled before the loaded event, so a handler can show the ad straight
            // away.
            s.Ready = new MaxAdInfo(adUnitId, network, null, creative, revenue, format.Precision.ToLowerInvariant());
            s.LoadedAt = Now;
            events.RaiseLoaded(adUnitId, s.Ready);
        });
    }

    private void Show(string adUnitId, string placement, MaxAdEvents events, AdSimFormatConfig format, AdPresentationKind kind)
    {
        var s = Unit(adUnitId);
        // IsPresenting also covers the other network's ads and the consent form. A show refused
        // here leaves the Ready ad in place for a later try.
        if (presenter.IsPresenting || s.Showing)
        {
            var info = s.Ready;
            scheduler.Soon(() => events.RaiseDisplayFailed(adUnitId, new MaxErrorInfo(MaxErrorCodes.FullscreenAdAlreadyShowing, "Another fullscreen ad is already showing"), info));
            return;
        }
        // Covers a unit with nothing loaded and one whose ad has expired; the failure event
        // carries no ad info in either case.
        if (!IsReady(adUnitId, format))
        {
            scheduler.Soon(() => events.RaiseDisplayFailed(adUnitId, new MaxErrorInfo(MaxErrorCodes.FullscreenAdNotReady, "Fullscreen ad not ready"), null));
            return;
        }
        // The copy carries the placement of this show, and the events below use it after the slot
        // has been emptied.
        var shown = s.Ready! with { Placement = placement };
        // Emptied before the failure draw, so a simulated display failure also uses the ad up and
        // a new load is needed.
        s.Ready = null;
        if (SimRandom.Chance(random, format.ShowFailRate))
        {
            var e = SimRandom.Pick(random, format.ShowErrors, new AdSimError(MaxErrorCodes.AdDisplayFailed, "Ad Display Failed"));
            scheduler.Soon(() => events.RaiseDisplayFailed(adUnitId, new MaxErrorInfo(e.Code, e.Message), shown));
            return;
        }
        s.Showing = true;
        // Displayed and paid are queued before the ad goes up, so they come before anything the player does.
        scheduler.Soon(() => events.RaiseDisplayed(adUnitId, shown));
        scheduler.Soon(() => events.RaiseRevenuePaid(adUnitId, shown));
        // Declared before it is built because the closing callbacks refer to it; they read the
        // variable when they run, by which time it is assigned.
        AdPresentation? presentation = null;
        presentation = new AdPresentation(
            kind,
            shown.NetworkName,
            adUnitId,
            placement,
            shown.CreativeIdentifier,
            format.CloseDelaySeconds,
            format.CountdownSeconds,
            onClicked: () => scheduler.Soon(() => events.RaiseClicked(adUnitId, shown)),
            onRewardEarned: () => scheduler.Soon(() => events.RaiseReceivedReward(adUnitId, new MaxReward("Revive", 1), shown)),
            onClosed: () => Ended(s, presentation, () => events.RaiseHidden(adUnitId, shown)),
            onFailed: message => Ended(s, presentation, () => events.RaiseDisplayFailed(adUnitId, new MaxErrorInfo(MaxErrorCodes.AdDisplayFailed, message), shown)));
        // Set before Present, since a headless presenter can end the ad inside that call and Ended
        // must find the entry to clear it.
        ActivePresentation = presentation;
        presenter.Present(presentation);
    }

    private void Ended(UnitState s, AdPresentation? presentation, Action raise)
    {
        // Showing is cleared before the hidden or failed event is queued, so a handler that loads
        // the next ad from that event is not refused for loading while showing.
        s.Showing = false;
        if (ActivePresentation == presentation) ActivePresentation = null;
        scheduler.Soon(raise);
    }

    /// <summary>
    /// Loading and Showing are not true together: a load empties Ready, a show needs Ready filled,
    /// and a load during a show is refused.
    /// </summary>
    private sealed class UnitState
    {
        public MaxAdInfo? Ready;
        /// <summary>
        /// Unscaled time at which Ready was filled; it has meaning only while Ready is not null.
        /// </summary>
        public double LoadedAt;
        public bool Loading;
        public bool Showing;
    }
}
