/*
 * Supplies the rewarded side of the AdMob cycle and turns each show into a result. Show clears the
 * reward flag, OnRewardEarned sets it, and HandleClosed reads it to choose between Completed and
 * Skipped; HandleShowFailed reports Failed instead.
 */
using Karvesh.Engine.Tasks;
using Karvesh.Game.Ads.Analytics;
using Karvesh.Game.Ads.Core;
using Karvesh.Game.Platform;
using R3;

namespace Karvesh.Game.Ads.Providers;

/// <summary>One AdMob rewarded ad unit behind the rewarded contract.</summary>
public sealed class AdmobRewardedProvider : AdmobProviderBase<IAdMobRewardedAd>, IRewarded
{
    private readonly Subject<Unit> onReward = new();
    private readonly Subject<RewardedAdResult> onResult = new();
    /// <summary>
    /// Whether the current show has earned its reward; reset at the start and at both ends of a
    /// show.
    /// </summary>
    private bool rewardGranted;

    public AdmobRewardedProvider(IAdMobSdk sdk, FrameTasks tasks, string adUnitId, bool testMode, AdsAnalytics analytics)
        : base(sdk, tasks, analytics, AdFormat.Rewarded, testMode ? AdmobTestAdUnits.Rewarded : adUnitId)
    {
        Load();
    }

    public Observable<Unit> OnReward => onReward;

    public Observable<RewardedAdResult> OnResult => onResult;

    public bool HasRewarded(bool doRequest) => Probe(doRequest);

    public bool Show(string placement)
    {
        rewardGranted = false;
        return ShowCurrent(placement);
    }

    protected override void RequestLoad(Action<IAdMobRewardedAd?, AdMobError?> onLoaded) =>
        sdk.LoadRewardedAd(adUnitId, new AdMobAdRequest(), onLoaded);

    protected override void ShowAd(IAdMobRewardedAd ad) => ad.Show(OnRewardEarned);

    protected override void HandleClosed(IAdMobRewardedAd ad)
    {
        // Must run before the resets below, which would erase what it reads. A reward followed by
        // a close gives Completed, a close alone gives Skipped, and a close with no show in
        // progress gives no result.
        if (isShowing.Value) onResult.OnNext(rewardGranted ? RewardedAdResult.Completed : RewardedAdResult.Skipped);
        ClearLoadedFor(ad);
        isShowing.Value = false;
        rewardGranted = false;
    }

    protected override void HandleShowFailed(IAdMobRewardedAd? ad, int errorCode)
    {
        ClearLoadedFor(ad);
        isShowing.Value = false;
        rewardGranted = false;
        ReportShowFailed(errorCode);
        onResult.OnNext(RewardedAdResult.Failed);
    }

    private void OnRewardEarned(AdMobReward reward)
    {
        // One reward per show, whatever the SDK repeats.
        if (rewardGranted || !isShowing.Value || IsDisposed) return;
        // Set before subscribers are told, so a repeated callback, even one raised from inside
        // them, stops at the check above.
        rewardGranted = true;
        analytics.LogProviderRewardCompleted(AdNetwork.Admob, LastPlacement);
        onReward.OnNext(Unit.Default);
    }
}
