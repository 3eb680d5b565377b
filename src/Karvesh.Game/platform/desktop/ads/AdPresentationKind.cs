/*
 * Decides whether an AdPresentation keeps its countdown and can grant a reward.
 */
namespace Karvesh.Game.Platform.Desktop.Ads;

public enum AdPresentationKind
{
    Interstitial = 0,
    Rewarded = 1,
}
