/*
 * Supplies the interstitial side of the AdMob cycle, while the base class owns loading, retries
 * and the held ad. Probes and shows go straight to the base, which calls back into RequestLoad and
 * ShowAd, and into HandleClosed or HandleShowFailed when a show ends.
 */
using Karvesh.Engine.Tasks;
using Karvesh.Game.Ads.Analytics;
using Karvesh.Game.Ads.Core;
using Karvesh.Game.Platform;
using R3;

namespace Karvesh.Game.Ads.Providers;

/// <summary>One AdMob interstitial ad unit behind the interstitial contract.</summary>
public sealed class AdmobInterstitialProvider : AdmobProviderBase<IAdMobInterstitialAd>, IInterstitial
{
    private readonly Subject<Unit> onFinished = new();

    public AdmobInterstitialProvider(IAdMobSdk sdk, FrameTasks tasks, string adUnitId, bool testMode, AdsAnalytics analytics)
        : base(sdk, tasks, analytics, AdFormat.Interstitial, testMode ? AdmobTestAdUnits.Interstitial : adUnitId)
    {
        // The base constructor has already set the sdk and adUnitId that RequestLoad reads, so
        // loading can start here without a probe.
        Load();
    }

    public Observable<Unit> OnFinished => onFinished;

    public bool HasInterstitial(bool doRequest) => Probe(doRequest);

    public bool Show(string placement) => ShowCurrent(placement);

    protected override void RequestLoad(Action<IAdMobInterstitialAd?, AdMobError?> onLoaded) =>
        sdk.LoadInterstitialAd(adUnitId, new AdMobAdRequest(), onLoaded);

    protected override void ShowAd(IAdMobInterstitialAd ad) => ad.Show();

    protected override void HandleClosed(IAdMobInterstitialAd ad)
    {
        ClearLoadedFor(ad);
        isShowing.Value = false;
        // Sent after both flags are down, so a subscriber that reads them sees the show as over.
        onFinished.OnNext(Unit.Default);
    }

    protected override void HandleShowFailed(IAdMobInterstitialAd? ad, int errorCode)
    {
        ClearLoadedFor(ad);
        isShowing.Value = false;
        ReportShowFailed(errorCode);
        // A failed show finishes too, so a caller waiting on OnFinished is not left hanging.
        onFinished.OnNext(Unit.Default);
    }
}
