/*
 * Names the mediation that an AdImpressionData says it came through.
 */
namespace Karvesh.Game.Ads.Core;

public enum AdNetwork
{
    Max = 0,
    Admob = 1,
}
