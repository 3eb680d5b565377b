using Karvesh.Game.Ads.Core;
using Karvesh.Game.Campaign;

namespace Karvesh.Game.Scenes.Soak;

/// <summary>The in-game menu's ads, with every rewarded request and its results told to the soak's ledger.</summary>
public sealed class SoakAds(ICampaignAds inner, SoakLedger ledger) : ICampaignAds
{
    /// <summary>The request last answered with a completed ad: what a confirmed revive is the reward of.</summary>
    public int LastCompleted { get; private set; } = -1;

    public bool Exists => inner.Exists;

    public bool ShowInterstitial(string placement) => inner.ShowInterstitial(placement);

    public void ShowRewarded(string placement, Action<RewardedAdResult> callback)
    {
        var request = ledger.Requested();
        inner.ShowRewarded(placement, result =>
        {
            ledger.Answered(request, result);
            if (result == RewardedAdResult.Completed) LastCompleted = request;
            callback(result);
        });
    }

    public void ShowMessage(string message) => inner.ShowMessage(message);
}
