/*
 * Ranks log detail; AdsLogger compares the numbers, so order matters.
 */
namespace Karvesh.Game.Ads.Core;

public enum AdsLogLevel
{
    Error = 0,
    Warning = 1,
    Verbose = 2,
}
