using Karvesh.Engine.Core;
using Karvesh.Game.Ads.Core;
using Karvesh.Game.Platform;

namespace Karvesh.Game.Ads.Service;

/// <summary>
/// The ad stack's bootstrap: one instance, kept for the life of the process. On creation it builds and
/// configures the ad service, then starts the analytics SDK and the ad stack in the background; the game
/// never waits for either. It also answers two process-wide questions: is the device online, and may the
/// game be played offline.
/// </summary>
public sealed class MediationServices : Behaviour
{
    private CancellationTokenSource? lifetimeCancellation;
    private AdsService? adsService;

    /// <summary>The live instance, or null.</summary>
    public static MediationServices? Instance { get; private set; }

    /// <summary>The native-features kit's reachability service; null on a device that has none. Set by the composition root.</summary>
    public static INetworkReachability? Reachability { get; set; }

    /// <summary>The SDKs the ad stack talks to. Set by the composition root before the boot scene is built.</summary>
    public static AdsPlatform? Platform { get; set; }

    /// <summary>The ads settings asset, set in the scene; without it the component disables itself.</summary>
    public AdsSettings? AdsSettings { get; set; }

    /// <summary>The start-up ended without being cancelled, whether the ads came up or not.</summary>
    public bool StartupComplete { get; private set; }

    /// <summary>True when the ad service exists and its start-up succeeded.</summary>
    public bool AdsInitialized => adsService is { Initialized: true };

    /// <summary>The running start-up (completed once it has ended); for tests and diagnostics.</summary>
    public Task? Startup { get; private set; }

    /// <summary>The ad service this bootstrap made, or null.</summary>
    public AdsService? AdsService => adsService;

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

    /// <summary>A full-screen ad of either format is on screen: back keys and menus underneath should leave the keys to it.</summary>
    public static bool IsFullScreenAdShowing() =>
        Instance?.adsService is { } s && (s.IsInterstitialShowing.CurrentValue || s.IsRewardedShowing.CurrentValue);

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

        var platform = Platform;
        if (platform is null)
        {
            // A build without SDKs (a bare test world): the offline questions still work, ads stay off.
            Log.Warning("[Corvane] MediationServices --> No ad platform is set up; ads stay off.");
            return;
        }
        lifetimeCancellation = new CancellationTokenSource();
        adsService = new AdsService(platform);
        adsService.Configure(AdsSettings);

        // The scene may be built outside a frame: bind the start-up's continuations to the main loop explicitly.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(World.MainLoopContext);
        try
        {
            Startup = RunStartupAsync(platform, adsService, lifetimeCancellation.Token);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private async Task RunStartupAsync(AdsPlatform platform, AdsService service, CancellationToken token)
    {
        try
        {
            platform.Analytics.Initialize();
            platform.Analytics.EnableMaxRevenueTracking();
            await service.InitializeAsync(token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return;
        }
        catch (Exception ex)
        {
            Log.Error("[Corvane] MediationServices --> Startup failed: " + ex);
        }
        if (!token.IsCancellationRequested) StartupComplete = true;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (lifetimeCancellation is not null)
        {
            lifetimeCancellation.Cancel();
            lifetimeCancellation.Dispose();
            lifetimeCancellation = null;
        }
        adsService?.Release();
    }

    /// <summary>Forgets the instance; for tests that run several worlds in one process.</summary>
    internal static void ResetForTests()
    {
        Instance = null;
        Reachability = null;
        Platform = null;
    }
}
