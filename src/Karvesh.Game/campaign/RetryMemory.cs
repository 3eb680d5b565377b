using Karvesh.Engine;

namespace Karvesh.Game.Campaign;

/// <summary>What the in-game menu remembers across reloads of the campaign scene: the next retry skips its interstitial after a revive.</summary>
public sealed class RetryMemory
{
    public bool SkipNextRetryInterstitial { get; set; }

    public static RetryMemory Of(World world) => world.Services.GetOrAdd(static _ => new RetryMemory());
}
