/*
 * Runs the load, show and retry cycle for one MAX ad format, leaving the SDK calls and end-of-show
 * reactions to subclasses. Load asks the SDK and starts a time limit; the answer comes back as an
 * event, and a failure or timeout schedules another Load. A show ends in OnHidden or
 * OnDisplayFailed, which run the subclass handler and then load again. A subclass must call Load
 * itself, since the constructor only subscribes to events. Dispose unsubscribes and stops the
 * pending timers.
 */
using Karvesh.Engine.Tasks;
using Karvesh.Game.Ads.Analytics;
using Karvesh.Game.Ads.Core;
using Karvesh.Game.Platform;
using R3;

namespace Karvesh.Game.Ads.Providers;

/// <summary>
/// What the two MAX providers share. The SDK holds the ad; every event of the format is taken as this
/// provider's own, which holds because the ad service builds at most one MAX provider per format.
/// </summary>
public abstract class MaxProviderBase : IAd
{
    protected readonly ReactiveProperty<bool> isLoaded = new(false);
    protected readonly ReactiveProperty<bool> isShowing = new(false);
    protected readonly Subject<AdImpressionData> onImpression = new();
    protected readonly IMaxSdk sdk;
    protected readonly AdsAnalytics analytics;
    protected readonly string adUnitId;
    private readonly FrameTasks tasks;
    private readonly AdFormat format;
    private readonly MaxAdEvents events;
    /// <summary>
    /// The handlers are kept in fields because Dispose must remove the same delegate instances that
    /// were added; a lambda written again there would match nothing.
    /// </summary>
    private readonly Action<string, MaxAdInfo> loaded;
    private readonly Action<string, MaxErrorInfo?> loadFailed;
    private readonly Action<string, MaxAdInfo> displayed;
    private readonly Action<string, MaxErrorInfo?, MaxAdInfo?> displayFailed;
    private readonly Action<string, MaxAdInfo> hidden;
    private readonly Action<string, MaxAdInfo> clicked;
    private readonly Action<string, MaxAdInfo> revenuePaid;
    private CancellableTask? retryDisposable;
    private CancellableTask? loadTimeout;
    private CancellableTask? deferredFailure;
    private int retryAttempt;
    /// <summary>
    /// Number of the newest load. Each timeout remembers the number it was started for, so one left
    /// from an earlier load can be told apart.
    /// </summary>
    private int loadGeneration;
    private bool loadInFlight;
    private bool disposed;

    protected MaxProviderBase(IMaxSdk sdk, FrameTasks tasks, AdsAnalytics analytics, AdFormat format, string adUnitId, MaxAdEvents events)
    {
        this.sdk = sdk;
        this.tasks = tasks;
        this.analytics = analytics;
        this.format = format;
        this.adUnitId = adUnitId;
        this.events = events;
        loaded = (_, info) => OnLoaded(info);
        loadFailed = (_, error) => OnLoadFailed(error);
        displayed = (_, _) => analytics.LogProviderShown(AdNetwork.Max, format, LastPlacement);
        displayFailed = (_, error, info) => OnDisplayFailed(error, info);
        hidden = (_, _) => OnHidden();
        clicked = (_, _) => analytics.LogProviderClicked(AdNetwork.Max, format, LastPlacement);
        revenuePaid = OnRevenuePaid;
        events.OnAdLoadedEvent += loaded;
        events.OnAdLoadFailedEvent += loadFailed;
        events.OnAdDisplayedEvent += displayed;
        events.OnAdDisplayFailedEvent += displayFailed;
        events.OnAdHiddenEvent += hidden;
        events.OnAdClickedEvent += clicked;
        events.OnAdRevenuePaidEvent += revenuePaid;
    }

    public ReadOnlyReactiveProperty<bool> IsLoaded => isLoaded;

    public ReadOnlyReactiveProperty<bool> IsShowing => isShowing;

    public Observable<AdImpressionData> OnImpression => onImpression;

    public string AdUnitId => adUnitId;

    /// <summary>
    /// Changes only when a show starts, so loads requested before the first show are reported under
    /// the default placement.
    /// </summary>
    public string LastPlacement { get; private set; } = AdsAnalytics.DefaultPlacement;

    public int RetryAttempt => retryAttempt;

    public bool IsDisposed => disposed;

    /// <summary>A load is waiting for the SDK's answer (there is never more than one).</summary>
    public bool IsLoading => loadInFlight;

    public static string ResolvePlacement(string? placement) =>
        string.IsNullOrEmpty(placement) ? AdsAnalytics.DefaultPlacement : placement;

    protected abstract void RequestLoad();

    protected abstract bool AskReady();

    protected abstract void RequestShow(string placement);

    /// <summary>The format's reaction to a hidden ad: flags and result or finish, in the format's order.</summary>
    protected abstract void HandleHidden();

    /// <summary>The format's reaction to a failed display, with the report in its place.</summary>
    protected abstract void HandleDisplayFailed(MaxErrorInfo? error, MaxAdInfo? info);

    protected void ReportDisplayFailed(MaxErrorInfo? error, MaxAdInfo? info) =>
        analytics.LogMaxProviderShowFailed(AdNetwork.Max, format, error, info, LastPlacement);

    protected void Load()
    {
        // One load at a time: a burst of probes must not turn into a burst of requests.
        if (disposed || loadInFlight) return;
        analytics.LogProviderLoadRequested(AdNetwork.Max, format, LastPlacement);
        loadInFlight = true;
        var generation = ++loadGeneration;
        loadTimeout?.Dispose();
        // Counted in real time, so a paused game still gives up on a silent load, whereas the
        // retry wait in OnLoadFailed runs on game time.
        loadTimeout = TaskUtility.DelayRealtime(tasks, ProviderBackoff.LoadTimeoutSeconds, () => OnLoadTimedOut(generation));
        try
        {
            RequestLoad();
        }
        catch (Exception ex)
        {
            // A throwing request takes the same path as a failure event: the in-flight mark is
            // cleared and a retry is scheduled, so loading cannot stay blocked.
            OnLoadFailed(new MaxErrorInfo(-1, ex.Message));
        }
    }

    protected bool Probe(bool doRequest)
    {
        analytics.LogProviderIsReadyProbe(AdNetwork.Max, format);
        bool ready;
        try
        {
            ready = AskReady();
        }
        catch (Exception ex)
        {
            analytics.Logger.Warn("[Ads] MAX readiness check failed: " + ex.Message);
            // A check that throws counts as not ready, so the probe still answers and may start a
            // load.
            ready = false;
        }
        analytics.LogProviderShowProbe(AdNetwork.Max, format, ready ? "Ready" : "NotReady");
        // This reload happens even when doRequest is false. During a show the flag is left alone,
        // because the hidden or failed event will lower it.
        if (!ready && isLoaded.Value && !isShowing.Value)
        {
            // The SDK no longer has the ad we were told of (it expired): stop claiming it and fetch a fresh one.
            isLoaded.Value = false;
            Load();
        }
        else if (!ready && doRequest) Load();
        return ready;
    }

    protected bool ShowNow(string? placement)
    {
        LastPlacement = ResolvePlacement(placement);
        // Raised before the SDK call, so an event fired inside that call finds the show already
        // marked; the subclass handlers lower it again.
        isShowing.Value = true;
        analytics.LogProviderShowCall(AdNetwork.Max, format);
        try
        {
            RequestShow(LastPlacement);
        }
        catch (Exception ex)
        {
            // Answered next frame, so the caller has finished its own bookkeeping before it hears the result.
            var error = new MaxErrorInfo(MaxErrorCodes.AdDisplayFailed, ex.Message);
            deferredFailure?.Dispose();
            deferredFailure = TaskUtility.NextFrame(tasks, () =>
            {
                deferredFailure = null;
                if (!disposed) OnDisplayFailed(error, null);
            });
        }
        // True means only that the show was attempted. Even after an exception the failure is
        // delivered through HandleDisplayFailed, not through this value.
        return true;
    }

    public virtual void Dispose()
    {
        if (disposed) return;
        // Set first, so a Load, timeout or deferred failure that still gets to run from here on
        // returns without acting.
        disposed = true;
        events.OnAdLoadedEvent -= loaded;
        events.OnAdLoadFailedEvent -= loadFailed;
        events.OnAdDisplayedEvent -= displayed;
        events.OnAdDisplayFailedEvent -= displayFailed;
        events.OnAdHiddenEvent -= hidden;
        events.OnAdClickedEvent -= clicked;
        events.OnAdRevenuePaidEvent -= revenuePaid;
        retryDisposable?.Dispose();
        retryDisposable = null;
        loadTimeout?.Dispose();
        loadTimeout = null;
        deferredFailure?.Dispose();
        deferredFailure = null;
    }

    private void EndLoad()
    {
        loadInFlight = false;
        loadTimeout?.Dispose();
        loadTimeout = null;
    }

    private void OnLoadTimedOut(int generation)
    {
        // Acts only for the load it was started with: if load 3's timer fires once load 4 has
        // begun, 3 differs from 4 and nothing happens.
        if (disposed || generation != loadGeneration || !loadInFlight) return;
        analytics.Logger.Warn($"[Ads] MAX {format} load gave no answer within {ProviderBackoff.LoadTimeoutSeconds} s; counted as failed");
        OnLoadFailed(new MaxErrorInfo(-1, "load timed out"));
    }

    private void OnLoaded(MaxAdInfo info)
    {
        if (disposed) return;
        EndLoad();
        // A success ends the run of failures, so the next failure counts as attempt 1 again.
        retryAttempt = 0;
        isLoaded.Value = true;
        analytics.LogMaxProviderLoaded(AdNetwork.Max, format, info, LastPlacement);
    }

    private void OnLoadFailed(MaxErrorInfo? error)
    {
        if (disposed) return;
        EndLoad();
        isLoaded.Value = false;
        // An error without details is reported as code -1, the same code used for timeouts and
        // throwing requests.
        analytics.LogProviderLoadFailed(AdNetwork.Max, format, LastPlacement, error?.Code ?? -1);
        // Raised before the delay is worked out, so the first failure after a success asks for
        // DelaySeconds(1), the second for DelaySeconds(2).
        retryAttempt++;
        var delay = ProviderBackoff.DelaySeconds(retryAttempt);
        // Replaces a retry still waiting, so at most one is pending.
        retryDisposable?.Dispose();
        analytics.LogProviderRetry(AdNetwork.Max, format);
        retryDisposable = TaskUtility.Delay(tasks, delay, Load);
    }

    private void OnDisplayFailed(MaxErrorInfo? error, MaxAdInfo? info)
    {
        HandleDisplayFailed(error, info);
        // Runs after the handler, so the ended show's flags and events are settled before a new
        // load is requested.
        Load();
    }

    private void OnHidden()
    {
        HandleHidden();
        Load();
    }

    /// <summary>
    /// Uses the ad unit and placement the event carries. A null placement falls back to
    /// LastPlacement, while an empty one becomes the default placement. Revenue is passed on
    /// unscaled, with the currency always given as USD.
    /// </summary>
    private void OnRevenuePaid(string eventAdUnitId, MaxAdInfo info) => onImpression.OnNext(new AdImpressionData(
        AdNetwork.Max,
        info.NetworkName,
        format,
        eventAdUnitId,
        ResolvePlacement(info.Placement ?? LastPlacement),
        info.Revenue,
        "USD",
        info.RevenuePrecision));
}
