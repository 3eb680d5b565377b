using Karvesh.Game.Ads.Core;

namespace Karvesh.Game.Campaign;

/// <summary>
/// What the campaign's result panel and in-game menu ask of the ad stack, by placement name. The game's version goes
/// to the world's ad service; a test hands in one that records the requests.
/// </summary>
public interface ICampaignAds
{
    /// <summary>False when there is no ad service in this world ("if the ad service exists").</summary>
    bool Exists { get; }

    bool ShowInterstitial(string placement);

    void ShowRewarded(string placement, Action<RewardedAdResult> callback);

    /// <summary>A short native message (an alert) to the player.</summary>
    void ShowMessage(string message);
}
