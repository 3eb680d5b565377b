using Karvesh.Engine;
using Karvesh.Game.Ads.Core;
using Karvesh.Game.Ads.Service;

namespace Karvesh.Game.Campaign;

/// <summary>The campaign's ads through the world's <see cref="AdsService"/>, looked up at each call (the boot scene may make it late).</summary>
public sealed class WorldAds(World world) : ICampaignAds
{
    public bool Exists => AdsService.In(world) is not null;

    public bool ShowInterstitial(string placement) => AdsService.In(world)?.ShowInterstitial(placement) ?? false;

    public void ShowRewarded(string placement, Action<RewardedAdResult> callback)
    {
        if (AdsService.In(world) is { } ads) ads.ShowRewarded(placement, callback);
        else callback(RewardedAdResult.NotLoaded);
    }

    public void ShowMessage(string message)
    {
        if (world.Services.Find<AdsPlatform>() is { } platform) platform.Feedback.ShowMessage(message);
        else world.Log.Info("[GameMenu] " + message);
    }
}
