/*
 * Adapts the MAX SDK's rewarded ads to the rewarded contract by filling in the load, ready and
 * show steps that the base class leaves open. A show passes through Show, then the reward event,
 * then HandleHidden, with rewardGranted carrying the fact of the reward from one to the next. The
 * reward itself goes out on OnReward as soon as the SDK reports it, while OnResult waits for the
 * hide or the display failure.
 */
using Karvesh.Engine.Tasks;
using Karvesh.Game.Ads.Analytics;
using Karvesh.Game.Ads.Core;
using Karvesh.Game.Platform;
using R3;

namespace Karvesh.Game.Ads.Providers;

/// <summary>The MAX rewarded ad unit behind the rewarded contract.</summary>
public sealed class MaxRewardedProvider : MaxProviderBase, IRewarded
{
    private readonly Subject<Unit> onReward = new();
    private readonly Subject<RewardedAdResult> onResult = new();
    private readonly MaxAdEvents rewardEvents;
    private readonly Action<string, MaxReward, MaxAdInfo> receivedReward;
    private bool rewardGranted;

    public MaxRewardedProvider(IMaxSdk sdk, FrameTasks tasks, string adUnitId, AdsAnalytics analytics)
        : base(sdk, tasks, analytics, AdFormat.Rewarded, adUnitId, sdk.RewardedEvents)
    {
        rewardEvents = sdk.RewardedEvents;
        // Kept in a field because Dispose must remove this same delegate; a second lambda would
        // not match it.
        receivedReward = (_, _, _) => OnReceivedReward();
        rewardEvents.OnAdReceivedRewardEvent += receivedReward;
        // Last, so the reward handler is attached before an ad is requested.
        Load();
    }

    public Observable<Unit> OnReward => onReward;

    public Observable<RewardedAdResult> OnResult => onResult;

    public bool HasRewarded(bool doRequest) => Probe(doRequest);

    public bool Show(string placement)
    {
        // Clears the previous show's reward, which would otherwise make OnReceivedReward ignore
        // this one's.
        rewardGranted = false;
        return ShowNow(placement);
    }

    public override void Dispose()
    {
        if (IsDisposed) return;
        rewardEvents.OnAdReceivedRewardEvent -= receivedReward;
        base.Dispose();
    }

    protected override void RequestLoad() => sdk.LoadRewardedAd(adUnitId);

    protected override bool AskReady() => sdk.IsRewardedAdReady(adUnitId);

    protected override void RequestShow(string placement) => sdk.ShowRewardedAd(adUnitId, placement, null);

    protected override void HandleHidden()
    {
        // Both flags drop before the result goes out, so a subscriber that asks for another ad
        // from its handler no longer finds this one showing.
        isLoaded.Value = false;
        isShowing.Value = false;
        // MAX publishes a result on every hide, shown or not.
        var granted = rewardGranted;
        rewardGranted = false;
        onResult.OnNext(granted ? RewardedAdResult.Completed : RewardedAdResult.Skipped);
    }

    protected override void HandleDisplayFailed(MaxErrorInfo? error, MaxAdInfo? info)
    {
        isLoaded.Value = false;
        isShowing.Value = false;
        rewardGranted = false;
        ReportDisplayFailed(error, info);
        onResult.OnNext(RewardedAdResult.Failed);
    }

    private void OnReceivedReward()
    {
        // One reward per show, whatever the SDK repeats.
        if (rewardGranted) return;
        analytics.LogProviderRewardCompleted(AdNetwork.Max, LastPlacement);
        rewardGranted = true;
        onReward.OnNext(Unit.Default);
    }
}
