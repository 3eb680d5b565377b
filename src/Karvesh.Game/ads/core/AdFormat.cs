/*
 * Tells apart the ad kinds that an AdImpressionData can report.
 */
namespace Karvesh.Game.Ads.Core;

public enum AdFormat
{
    Interstitial = 0,
    Rewarded = 1,
}
