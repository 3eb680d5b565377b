using R3;

namespace Karvesh.Game.Ads.Core;

/// <summary>
/// A rewarded source: as <see cref="IInterstitial"/>, with OnReward when the reward is earned and one
/// OnResult per shown ad (Completed, Skipped or Failed).
/// </summary>
public interface IRewarded : IAd
{
    ReadOnlyReactiveProperty<bool> IsLoaded { get; }

    ReadOnlyReactiveProperty<bool> IsShowing { get; }

    Observable<Unit> OnReward { get; }

    Observable<RewardedAdResult> OnResult { get; }

    bool HasRewarded(bool doRequest);

    bool Show(string placement);
}
