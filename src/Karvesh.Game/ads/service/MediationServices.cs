using Karvesh.Engine.Core;
using Karvesh.Game.Ads.Core;
using Karvesh.Game.Platform;

namespace Karvesh.Game.Ads.Service;

/// <summary>
/// The ad stack's bootstrap: one instance, kept for the life of the process, holding the ads settings.
/// It also answers two process-wide questions: is the device online, and may the game be played offline.
/// </summary>
public sealed class MediationServices : Behaviour
{
    /// <summary>The live instance, or null.</summary>
    public static MediationServices? Instance { get; private set; }

    /// <summary>The native-features kit's reachability service; null on a device that has none. Set by the composition root.</summary>
    public static INetworkReachability? Reachability { get; set; }

    /// <summary>The ads settings asset, set in the scene; without it the component disables itself.</summary>
    public AdsSettings? AdsSettings { get; set; }

    /// <summary>True when the device has no reachability service, or when that service reports the internet as active.</summary>
    public static bool HasInternetConnection()
    {
        var reachability = Reachability;
        return reachability is null || !reachability.IsAvailable || reachability.IsInternetActive;
    }

    /// <summary>True exactly when an instance exists, it has its settings, and they allow offline play.</summary>
    public static bool CanPlayOffline() => Instance is { AdsSettings.CanPlayOffline: true };

    /// <summary>The question the connectivity guard asks; the same answer as <see cref="CanPlayOffline"/>.</summary>
    public static bool AllowsOfflinePlay() => CanPlayOffline();

    protected override void Awake()
    {
        if (Instance is not null && Instance != this)
        {
            // A second copy (the boot scene loaded again) removes itself; the first one stays.
            World.Destroy(GameObject);
            return;
        }
        if (AdsSettings is null)
        {
            Log.Error("[Corvane] MediationServices --> Ads Settings asset is missing.");
            Enabled = false;
            return;
        }
        Instance = this;
        World.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Forgets the instance; for tests that run several worlds in one process.</summary>
    internal static void ResetForTests()
    {
        Instance = null;
        Reachability = null;
    }
}
