using Karvesh.Engine;

namespace Karvesh.Game.CrossPromo;

/// <summary>One world's cross-promotion notifications; kept in the world's services so slots outlive a manager.</summary>
public sealed class CrossPromoEvents
{
    /// <summary>Raised after a configuration has been processed.</summary>
    public event Action? OnAdDataUpdated;

    /// <summary>Raised after pictures were loaded from disk or a download pass walked every entry.</summary>
    public event Action? OnAdTextureDownloaded;

    public static CrossPromoEvents Of(World world) => world.Services.GetOrAdd(static _ => new CrossPromoEvents());

    internal Action? AdDataUpdatedHandlers => OnAdDataUpdated;

    internal Action? AdTextureDownloadedHandlers => OnAdTextureDownloaded;
}
