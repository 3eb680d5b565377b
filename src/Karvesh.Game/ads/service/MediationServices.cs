using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Services;
using Karvesh.Game.Ads.Core;
using Karvesh.Game.Platform;

namespace Karvesh.Game.Ads.Service;

/// <summary>
/// The ad stack's bootstrap: one instance per world, kept for the life of the world (a persistent service: the
/// first one stays, later copies destroy themselves). On creation it builds and configures the ad service, then
/// starts the analytics SDK and the ad stack in the background; the game never waits for either. It also answers
/// two questions for the whole game: is the device online, and may the game be played offline. The static forms
/// answer for the world being stepped; the forms taking a world answer for that one.
/// </summary>
public sealed class MediationServices : Behaviour
{
    private CancellationTokenSource? lifetimeCancellation;
    private AdsService? adsService;

    /// <summary>The live instance of the world being stepped, or null.</summary>
    public static MediationServices? Instance => Singletons.Current<MediationServices>();

    /// <summary>The native-features kit's reachability service of the world being stepped; null on a device that has none.</summary>
    public static INetworkReachability? Reachability => World.Current?.Services.Find<INetworkReachability>();

    /// <summary>The SDKs the ad stack of the world being stepped talks to.</summary>
    public static AdsPlatform? Platform => World.Current?.Services.Find<AdsPlatform>();

    /// <summary>
    /// Gives a world its reachability service and ad SDKs; the composition root does this before the boot scene is
    /// built. Null leaves that one out (no reachability: always online; no platform: ads stay off).
    /// </summary>
    public static void Provide(World world, INetworkReachability? reachability, AdsPlatform? platform)
    {
        world.Services.Set(reachability);
        world.Services.Set(platform);
    }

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
    public static bool HasInternetConnection() => IsOnline(Reachability);

    /// <summary>As <see cref="HasInternetConnection()"/>, for the given world.</summary>
    public static bool HasInternetConnection(World world) => IsOnline(world.Services.Find<INetworkReachability>());

    /// <summary>True exactly when an instance exists, it has its settings, and they allow offline play.</summary>
    public static bool CanPlayOffline() => Instance is { AdsSettings.CanPlayOffline: true };

    /// <summary>As <see cref="CanPlayOffline()"/>, for the given world.</summary>
    public static bool CanPlayOffline(World world) => Singletons.In<MediationServices>(world) is { AdsSettings.CanPlayOffline: true };

    /// <summary>The question the connectivity guard asks; the same answer as <see cref="CanPlayOffline()"/>.</summary>
    public static bool AllowsOfflinePlay() => CanPlayOffline();

    /// <summary>As <see cref="AllowsOfflinePlay()"/>, for the given world.</summary>
    public static bool AllowsOfflinePlay(World world) => CanPlayOffline(world);

    /// <summary>A full-screen ad of either format is on screen: back keys and menus underneath should leave the keys to it.</summary>
    public static bool IsFullScreenAdShowing() => World.Current is { } world && IsFullScreenAdShowing(world);

    /// <summary>As <see cref="IsFullScreenAdShowing()"/>, for the given world.</summary>
    public static bool IsFullScreenAdShowing(World world) =>
        Singletons.In<MediationServices>(world)?.adsService is { } s && (s.IsInterstitialShowing.CurrentValue || s.IsRewardedShowing.CurrentValue);

    private static bool IsOnline(INetworkReachability? reachability) =>
        reachability is null || !reachability.IsAvailable || reachability.IsInternetActive;

    protected override void Awake()
    {
        if (Singletons.IsDuplicate(this))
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
        Singletons.ClaimFirst(this);

        var platform = World.Services.Find<AdsPlatform>();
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
        Singletons.Release(this);
        if (lifetimeCancellation is not null)
        {
            lifetimeCancellation.Cancel();
            lifetimeCancellation.Dispose();
            lifetimeCancellation = null;
        }
        adsService?.Release();
    }
}
