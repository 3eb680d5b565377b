namespace Karvesh.Game.Ads.Core;

/// <summary>The one outcome a rewarded request gets.</summary>
public enum RewardedAdResult
{
    Completed = 0,
    Skipped = 1,
    Failed = 2,
    Offline = 3,
    NotLoaded = 4,
}
