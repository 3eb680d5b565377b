/*
 * Supplies the interstitial calls and end-of-show reactions to the MAX base class, which owns
 * events, loading and retries. A hidden ad and a failed display both lower the flags and publish a
 * finish, after which the base starts the next load.
 */
using Karvesh.Engine.Tasks;
using Karvesh.Game.Ads.Analytics;
using Karvesh.Game.Ads.Core;
using Karvesh.Game.Platform;
using R3;

namespace Karvesh.Game.Ads.Providers;

/// <summary>The MAX interstitial ad unit behind the interstitial contract.</summary>
public sealed class MaxInterstitialProvider : MaxProviderBase, IInterstitial
{
    private readonly Subject<Unit> onFinished = new();

    public MaxInterstitialProvider(IMaxSdk sdk, FrameTasks tasks, string adUnitId, AdsAnalytics analytics)
        : base(sdk, tasks, analytics, AdFormat.Interstitial, adUnitId, sdk.InterstitialEvents)
    {
        // The base constructor has subscribed to the SDK events by now, so an answer raised during
        // this call is still heard.
        Load();
    }

    public Observable<Unit> OnFinished => onFinished;

    public bool HasInterstitial(bool doRequest) => Probe(doRequest);

    public bool Show(string placement) => ShowNow(placement);

    protected override void RequestLoad() => sdk.LoadInterstitial(adUnitId);

    protected override bool AskReady() => sdk.IsInterstitialReady(adUnitId);

    protected override void RequestShow(string placement) => sdk.ShowInterstitial(adUnitId, placement, null);

    protected override void HandleHidden()
    {
        isLoaded.Value = false;
        isShowing.Value = false;
        // Comes after the flags, so a subscriber checking them finds neither a loaded nor a
        // showing ad.
        onFinished.OnNext(Unit.Default);
    }

    protected override void HandleDisplayFailed(MaxErrorInfo? error, MaxAdInfo? info)
    {
        isLoaded.Value = false;
        isShowing.Value = false;
        ReportDisplayFailed(error, info);
        // Finishes the failed show as well, after the report, so a waiting caller can go on.
        onFinished.OnNext(Unit.Default);
    }
}
