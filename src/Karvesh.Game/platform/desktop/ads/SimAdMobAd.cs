/*
 * Runs one simulated AdMob ad from load to close. The rewarded and interstitial classes supply the
 * presentation kind and a Show method that calls StartShow, which either queues a failure event or
 * builds an AdPresentation and hands it to the presenter. The presentation's callbacks come back
 * through Raise, which queues events on the SDK's scheduler. The ad also keeps the SDK's
 * ActivePresentation current and leaves its list of live ads on Destroy.
 */
namespace Karvesh.Game.Platform.Desktop.Ads;

/// <summary>One simulated AdMob ad: shown once, expires after a while, silent once destroyed.</summary>
public abstract class SimAdMobAd : IAdMobFullScreenAd
{
    private readonly SimAdMobSdk sdk;
    private readonly AdSimFormatConfig format;
    private readonly double loadedAt;
    private AdPresentation? presentation;

    internal SimAdMobAd(SimAdMobSdk sdk, string adUnitId, string creativeId, AdSimFormatConfig format)
    {
        this.sdk = sdk;
        this.format = format;
        AdUnitId = adUnitId;
        CreativeId = creativeId;
        loadedAt = sdk.Now;
    }

    public event Action<AdMobAdValue>? OnAdPaid;

    public event Action? OnAdClicked;

    public event Action? OnAdFullScreenContentOpened;

    public event Action? OnAdFullScreenContentClosed;

    public event Action<AdMobError?>? OnAdFullScreenContentFailed;

    public string AdUnitId { get; }

    public string CreativeId { get; }

    public bool IsShown { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// An expiry of zero or less means the ad does not expire. Otherwise the limit itself counts as
    /// expired: loaded at 100 with an expiry of 60, the ad is refused from 160 on.
    /// </summary>
    public bool IsExpired => format.ExpirySeconds > 0 && sdk.Now - loadedAt >= format.ExpirySeconds;

    public bool CanShowAd() => !IsDestroyed && !IsShown && !IsExpired;

    public void Destroy()
    {
        if (IsDestroyed) return;
        // Set before Abort, so any event the abort leads to is dropped by the check in Raise.
        IsDestroyed = true;
        if (presentation is { IsFinished: false })
        {
            presentation.Abort();
            if (sdk.ActivePresentation == presentation) sdk.ActivePresentation = null;
        }
        sdk.Forget(this);
    }

    protected abstract AdPresentationKind Kind { get; }

    /// <summary>Raised when a rewarded presentation's countdown runs out.</summary>
    protected virtual void RewardEarned()
    {
    }

    /// <summary>
    /// The destroyed check runs when the queued action does, not when it is queued, so Destroy also
    /// silences events already waiting.
    /// </summary>
    protected void Raise(Action raise) => sdk.Scheduler.Soon(() =>
    {
        if (!IsDestroyed) raise();
    });

    protected void StartShow()
    {
        // The first matching reason wins, and the random failure is drawn only when nothing else
        // refuses the show.
        AdMobError? error = null;
        if (IsDestroyed) error = new AdMobError(SimAdMobSdk.ErrorInternal, "Internal error: the ad was destroyed.");
        else if (IsShown) error = new AdMobError(SimAdMobSdk.ShowErrorAdReused, "The ad has already been shown.");
        else if (IsExpired) error = new AdMobError(SimAdMobSdk.ShowErrorNotReady, "The ad is not ready to be shown.");
        else if (sdk.Presenter.IsPresenting) error = new AdMobError(SimAdMobSdk.ErrorInternal, "Internal error: another full-screen ad is on screen.");
        else if (SimRandom.Chance(sdk.Random, format.ShowFailRate))
        {
            var e = SimRandom.Pick(sdk.Random, format.ShowErrors, new AdSimError(SimAdMobSdk.ErrorInternal, "Internal error."));
            error = new AdMobError(e.Code, e.Message);
            // A simulated show failure uses the ad up, so a retry gets the reused error. A refusal
            // because another ad is on screen leaves it unshown, and it can be tried again later.
            IsShown = true;
        }
        if (error is not null)
        {
            // A destroyed ad stays silent; everything else reports its failure.
            var failure = error;
            Raise(() => OnAdFullScreenContentFailed?.Invoke(failure));
            return;
        }

        IsShown = true;
        // Revenue is converted to millionths of the currency unit: 0.0125 becomes 12500 micros.
        var micros = (long)Math.Round(SimRandom.Between(sdk.Random, format.MinRevenue, format.MaxRevenue) * 1_000_000);
        var value = new AdMobAdValue(micros, format.Currency, ParsePrecision(format.Precision));
        // Opened and paid are queued before the ad goes up, so they come before anything the player does.
        Raise(() => OnAdFullScreenContentOpened?.Invoke());
        Raise(() => OnAdPaid?.Invoke(value));
        presentation = new AdPresentation(
            Kind,
            "Admob_Native",
            AdUnitId,
            "",
            CreativeId,
            format.CloseDelaySeconds,
            format.CountdownSeconds,
            onClicked: () => Raise(() => OnAdClicked?.Invoke()),
            onRewardEarned: () => Raise(RewardEarned),
            onClosed: () => Ended(() => OnAdFullScreenContentClosed?.Invoke()),
            onFailed: message => Ended(() => OnAdFullScreenContentFailed?.Invoke(new AdMobError(SimAdMobSdk.ErrorInternal, message))));
        // Assigned before Present because a presenter such as AutoAdPresenter can finish the ad
        // inside that call; assigned afterwards, a finished ad would stay registered as active.
        sdk.ActivePresentation = presentation;
        sdk.Presenter.Present(presentation);
    }

    private void Ended(Action raise)
    {
        // Cleared only if it is still this ad's presentation, so another ad's entry is left alone.
        if (sdk.ActivePresentation == presentation) sdk.ActivePresentation = null;
        Raise(raise);
    }

    /// <summary>
    /// Case is ignored, and text that cannot be parsed gives Estimated.
    /// </summary>
    private static AdMobAdValuePrecision ParsePrecision(string text) =>
        Enum.TryParse<AdMobAdValuePrecision>(text, true, out var p) ? p : AdMobAdValuePrecision.Estimated;
}

public sealed class SimAdMobRewardedAd : SimAdMobAd, IAdMobRewardedAd
{
    private Action<AdMobReward>? onUserEarnedReward;

    internal SimAdMobRewardedAd(SimAdMobSdk sdk, string adUnitId, string creativeId, AdSimFormatConfig format)
        : base(sdk, adUnitId, creativeId, format)
    {
    }

    protected override AdPresentationKind Kind => AdPresentationKind.Rewarded;

    public void Show(Action<AdMobReward> onUserEarnedReward)
    {
        // Stored before StartShow, since the presenter may run the ad to its reward within that
        // call.
        this.onUserEarnedReward = onUserEarnedReward;
        StartShow();
    }

    protected override void RewardEarned() => onUserEarnedReward?.Invoke(new AdMobReward("Revive", 1));
}

public sealed class SimAdMobInterstitialAd : SimAdMobAd, IAdMobInterstitialAd
{
    internal SimAdMobInterstitialAd(SimAdMobSdk sdk, string adUnitId, string creativeId, AdSimFormatConfig format)
        : base(sdk, adUnitId, creativeId, format)
    {
    }

    protected override AdPresentationKind Kind => AdPresentationKind.Interstitial;

    public void Show() => StartShow();
}
