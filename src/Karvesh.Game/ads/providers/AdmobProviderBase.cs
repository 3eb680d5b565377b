using Karvesh.Engine.Tasks;
using Karvesh.Game.Ads.Analytics;
using Karvesh.Game.Ads.Core;
using Karvesh.Game.Platform;
using R3;

namespace Karvesh.Game.Ads.Providers;

/// <summary>
/// What the two AdMob providers share: keep one loaded ad, reload after every close or show failure,
/// retry failed loads after 2, 4, 8, 16, 32, 64, 64… seconds of game time, and report every step.
/// </summary>
public abstract class AdmobProviderBase<TAd> : IAd where TAd : class, IAdMobFullScreenAd
{
    protected readonly ReactiveProperty<bool> isLoaded = new(false);
    protected readonly ReactiveProperty<bool> isShowing = new(false);
    protected readonly Subject<AdImpressionData> onImpression = new();
    protected readonly IAdMobSdk sdk;
    protected readonly AdsAnalytics analytics;
    protected readonly string adUnitId;
    private readonly FrameTasks tasks;
    private readonly AdFormat format;
    private readonly List<AdHandle> shown = new();
    private AdHandle? current;
    private CancellableTask? retryDisposable;
    private CancellableTask? loadTimeout;
    private CancellableTask? deferredFailure;
    private int retryAttempt;
    private int loadGeneration;
    private bool loadInFlight;
    private bool disposed;

    protected AdmobProviderBase(IAdMobSdk sdk, FrameTasks tasks, AdsAnalytics analytics, AdFormat format, string adUnitId)
    {
        this.sdk = sdk;
        this.tasks = tasks;
        this.analytics = analytics;
        this.format = format;
        this.adUnitId = adUnitId;
    }

    public ReadOnlyReactiveProperty<bool> IsLoaded => isLoaded;

    public ReadOnlyReactiveProperty<bool> IsShowing => isShowing;

    public Observable<AdImpressionData> OnImpression => onImpression;

    /// <summary>The ad unit actually requested (the test unit in test mode).</summary>
    public string AdUnitId => adUnitId;

    /// <summary>Placement of the most recent show; load, show-event and impression reports carry it.</summary>
    public string LastPlacement { get; private set; } = AdsAnalytics.DefaultPlacement;

    /// <summary>Failed loads since the last successful one.</summary>
    public int RetryAttempt => retryAttempt;

    public bool IsDisposed => disposed;

    /// <summary>A load is waiting for the SDK's answer (there is never more than one).</summary>
    public bool IsLoading => loadInFlight;

    /// <summary>The ad currently held, if any.</summary>
    protected TAd? HeldAd => current?.Ad;

    public static string ResolvePlacement(string? placement) =>
        string.IsNullOrEmpty(placement) ? AdsAnalytics.DefaultPlacement : placement;

    protected abstract void RequestLoad(Action<TAd?, AdMobError?> onLoaded);

    protected abstract void ShowAd(TAd ad);

    /// <summary>The format's reaction to its ad closing: flags and result or finish, in the format's order.</summary>
    protected abstract void HandleClosed(TAd ad);

    /// <summary>The format's reaction to a failed show: flags, report and result or finish.</summary>
    protected abstract void HandleShowFailed(TAd? ad, int errorCode);

    /// <summary>Turns IsLoaded off when the ad that ended is the one held (or none is held).</summary>
    protected void ClearLoadedFor(TAd? ad)
    {
        if (ad is null || current is null || current.Ad == ad) isLoaded.Value = false;
    }

    protected void ReportShowFailed(int errorCode) =>
        analytics.LogProviderShowFailed(AdNetwork.Admob, format, LastPlacement, errorCode, AnalyticsAdError.Unknown);

    protected void Load()
    {
        // One load at a time: a burst of probes must not turn into a burst of requests.
        if (disposed || loadInFlight) return;
        analytics.LogProviderLoadRequested(AdNetwork.Admob, format, LastPlacement);
        loadInFlight = true;
        var generation = ++loadGeneration;
        loadTimeout?.Dispose();
        loadTimeout = TaskUtility.DelayRealtime(tasks, ProviderBackoff.LoadTimeoutSeconds, () => OnLoadTimedOut(generation));
        try
        {
            RequestLoad((ad, error) => OnLoadCompleted(generation, ad, error));
        }
        catch (Exception ex)
        {
            // The SDK refusing the call is a load failure like any other: report it and back off.
            if (generation != loadGeneration || !loadInFlight) return;
            EndLoad();
            OnLoadFailed(new AdMobError(-1, ex.Message));
        }
    }

    protected bool Probe(bool doRequest)
    {
        analytics.LogProviderIsReadyProbe(AdNetwork.Admob, format);
        bool ready;
        string state;
        if (current is null)
        {
            ready = false;
            state = "NullAd";
        }
        else
        {
            ready = SafeCanShow(current.Ad);
            state = ready ? "Ready" : "NotReady";
        }
        analytics.LogProviderShowProbe(AdNetwork.Admob, format, state);
        if (!ready && current is not null && !shown.Contains(current))
        {
            // An ad that can no longer be shown (it expired) is worth nothing: drop it and fetch a fresh one.
            DestroyCurrent();
            Load();
        }
        else if (!ready && doRequest) Load();
        return ready;
    }

    protected bool ShowCurrent(string? placement)
    {
        LastPlacement = ResolvePlacement(placement);
        isShowing.Value = true;
        analytics.LogProviderShowCall(AdNetwork.Admob, format);
        if (current is null)
        {
            // Nothing to show: say so (next frame) instead of claiming a show that never ends.
            DeferShowFailure(null, null);
            return false;
        }
        if (!shown.Contains(current)) shown.Add(current);
        var ad = current.Ad;
        try
        {
            ShowAd(ad);
        }
        catch (Exception ex)
        {
            DeferShowFailure(ad, new AdMobError(-1, ex.Message));
        }
        return true;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        DestroyCurrent();
        foreach (var handle in shown) handle.Destroy();
        shown.Clear();
        retryDisposable?.Dispose();
        retryDisposable = null;
        loadTimeout?.Dispose();
        loadTimeout = null;
        deferredFailure?.Dispose();
        deferredFailure = null;
    }

    /// <summary>
    /// A show that failed inside the call is answered in the next frame, so the caller has finished its own
    /// bookkeeping before it hears the result.
    /// </summary>
    private void DeferShowFailure(TAd? ad, AdMobError? error)
    {
        deferredFailure?.Dispose();
        deferredFailure = TaskUtility.NextFrame(tasks, () =>
        {
            deferredFailure = null;
            if (!disposed) OnShowFailed(ad, error);
        });
    }

    private void EndLoad()
    {
        loadInFlight = false;
        loadTimeout?.Dispose();
        loadTimeout = null;
    }

    private void OnLoadTimedOut(int generation)
    {
        if (disposed || generation != loadGeneration || !loadInFlight) return;
        loadInFlight = false;
        loadTimeout = null;
        // The answer may still come; it is then for a load already counted as failed and is freed.
        loadGeneration++;
        analytics.Logger.Warn($"[Ads] AdMob {format} load gave no answer within {ProviderBackoff.LoadTimeoutSeconds} s; counted as failed");
        OnLoadFailed(new AdMobError(-1, "load timed out"));
    }

    private bool SafeCanShow(TAd ad)
    {
        try
        {
            return ad.CanShowAd();
        }
        catch (Exception ex)
        {
            analytics.Logger.Warn("[Ads] AdMob can-show check failed: " + ex.Message);
            return false;
        }
    }

    private void OnLoadCompleted(int generation, TAd? ad, AdMobError? error)
    {
        if (disposed || generation != loadGeneration || !loadInFlight)
        {
            // A load answered after we were released or after it timed out: nobody will use it, so free it now.
            SafeDestroy(ad);
            return;
        }
        EndLoad();
        if (error is not null || ad is null)
        {
            SafeDestroy(ad);
            OnLoadFailed(error);
            return;
        }
        retryAttempt = 0;
        // A second load finishing while an ad is held replaces it; the replaced one is freed unless it is on screen.
        if (current is not null && !shown.Contains(current)) current.Destroy();
        current = new AdHandle(this, ad);
        analytics.AttachAdMobRevenueTracking(adUnitId, ad);
        isLoaded.Value = true;
        analytics.LogProviderLoaded(AdNetwork.Admob, format, LastPlacement);
    }

    private void OnLoadFailed(AdMobError? error)
    {
        if (disposed) return;
        // A held ad that can still be shown keeps the provider loaded.
        if (current is null) isLoaded.Value = false;
        analytics.LogProviderLoadFailed(AdNetwork.Admob, format, LastPlacement, error?.Code ?? -1);
        retryAttempt++;
        var delay = ProviderBackoff.DelaySeconds(retryAttempt);
        retryDisposable?.Dispose();
        analytics.LogProviderRetry(AdNetwork.Admob, format);
        retryDisposable = TaskUtility.Delay(tasks, delay, Load);
    }

    private void SafeDestroy(TAd? ad)
    {
        try
        {
            ad?.Destroy();
        }
        catch (Exception ex)
        {
            analytics.Logger.Warn("[Ads] AdMob ad destroy failed: " + ex.Message);
        }
    }

    private void OnOpened() => analytics.LogProviderShown(AdNetwork.Admob, format, LastPlacement);

    private void OnClicked() => analytics.LogProviderClicked(AdNetwork.Admob, format, LastPlacement);

    private void OnPaid(AdMobAdValue value) => onImpression.OnNext(new AdImpressionData(
        AdNetwork.Admob,
        "Admob_Native",
        format,
        adUnitId,
        LastPlacement,
        value.Value * 1e-6,
        value.CurrencyCode,
        value.Precision.ToString()));

    private void OnClosed(TAd ad)
    {
        HandleClosed(ad);
        ReleaseAfterUse(ad);
    }

    private void OnShowFailed(TAd? ad, AdMobError? error)
    {
        HandleShowFailed(ad, error?.Code ?? -1);
        ReleaseAfterUse(ad);
    }

    private void ReleaseAfterUse(TAd? ad)
    {
        if (ad is not null)
        {
            var index = shown.FindIndex(h => h.Ad == ad);
            if (index >= 0)
            {
                var handle = shown[index];
                shown.RemoveAt(index);
                if (handle != current) handle.Destroy();
            }
            if (current?.Ad == ad) DestroyCurrent();
        }
        // Only a provider left without an ad loads again; a newer ad that arrived during the show is kept.
        if (current is null)
        {
            isLoaded.Value = false;
            Load();
        }
    }

    private void DestroyCurrent()
    {
        current?.Destroy();
        current = null;
        isLoaded.Value = false;
    }

    /// <summary>One loaded ad with its event subscriptions; destroying it unsubscribes and frees it in the SDK.</summary>
    private sealed class AdHandle
    {
        private readonly AdmobProviderBase<TAd> owner;
        private readonly Action<AdMobAdValue> paid;
        private readonly Action clicked;
        private readonly Action opened;
        private readonly Action closed;
        private readonly Action<AdMobError?> failed;
        private bool destroyed;

        public AdHandle(AdmobProviderBase<TAd> owner, TAd ad)
        {
            this.owner = owner;
            Ad = ad;
            paid = owner.OnPaid;
            clicked = owner.OnClicked;
            opened = owner.OnOpened;
            closed = () => owner.OnClosed(ad);
            failed = e => owner.OnShowFailed(ad, e);
            ad.OnAdPaid += paid;
            ad.OnAdClicked += clicked;
            ad.OnAdFullScreenContentOpened += opened;
            ad.OnAdFullScreenContentClosed += closed;
            ad.OnAdFullScreenContentFailed += failed;
        }

        public TAd Ad { get; }

        public void Destroy()
        {
            if (destroyed) return;
            destroyed = true;
            Ad.OnAdPaid -= paid;
            Ad.OnAdClicked -= clicked;
            Ad.OnAdFullScreenContentOpened -= opened;
            Ad.OnAdFullScreenContentClosed -= closed;
            Ad.OnAdFullScreenContentFailed -= failed;
            try
            {
                Ad.Destroy();
            }
            catch (Exception ex)
            {
                owner.analytics.Logger.Warn("[Ads] AdMob ad destroy failed: " + ex.Message);
            }
        }
    }
}
