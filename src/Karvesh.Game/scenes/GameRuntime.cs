using Karvesh.Engine;
using Karvesh.Game.Ads.Service;
using Karvesh.Game.Campaign;
using Karvesh.Game.Platform;
using Karvesh.Game.Platform.Desktop;
using Karvesh.Game.Platform.Desktop.Ads;
using Karvesh.Game.Platform.Desktop.Dialogs;
using Karvesh.Game.Scenes.Ads;
using Karvesh.Game.Scenes.Soak;

namespace Karvesh.Game.Scenes;

/// <summary>
/// The game's outside services on the desktop, handed to the world: the analytics stand-in writing analytics.jsonl,
/// the network reachability (with its simulated-offline switch) and the simulated ad networks. Made once by the
/// program, disposed at exit.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    private GameRuntime(World world, GameConfig config)
    {
        Analytics = new DesktopAnalytics(config.DataFolder.Length == 0 ? null : config.DataFolder, world.Log);
        Reachability = new DesktopReachability(world.MainLoopContext, world.Log, config.StartOffline);
        this.world = world;
        var analytics = CampaignAnalytics.Of(world);
        analytics.Sdk = Analytics;
        analytics.Store = world.Settings;

        // The simulated ad networks draw in the window, or play out by themselves in a headless run. The automated
        // player meets them on screen either way: it answers the consent form and closes ads as a player does.
        IAdPresenter presenter;
        IAlertPresenter alerts;
        if (config.Headless && !config.Autoplay)
        {
            presenter = new HeadlessAdPresenter(world);
            alerts = new AutoAlertPresenter(world);
        }
        else
        {
            var window = new WindowAdPresenter(world);
            presenter = window;
            alerts = window;
            if (config.Autoplay) Hands(world, window, config);
        }
        Ads = DesktopAdStack.Create(world, config.AdSimPath, config.ContentFolder, Analytics, presenter, alerts, () => MediationServices.HasInternetConnection(world));
        MediationServices.Provide(world, Reachability, Ads.Platform);
    }

    private readonly World world;

    private static void Hands(World world, WindowAdPresenter presenter, GameConfig config)
    {
        var go = world.CreateObject("Autoplay hands");
        world.DontDestroyOnLoad(go);
        if (config.AutoplayShotsFolder is { } folder && config.CaptureFrame is { } capture)
            world.Services.Set(new AutoplayShots(world, folder, capture));
        go.AddComponent(new BootAutoplay { Presenter = presenter, Difficulty = config.AutoplayDifficulty, SkipIntro = config.AutoplaySkipIntro });
    }

    public DesktopAnalytics Analytics { get; }

    public DesktopReachability Reachability { get; }

    /// <summary>The soak under way, if one was asked for.</summary>
    public SoakRun? Soak { get; private set; }

    /// <summary>The simulated ad SDKs and the presenter that shows their ads.</summary>
    public DesktopAdStack Ads { get; }

    /// <summary>Sets up the services and registers every scene.</summary>
    public static GameRuntime Start(World world, GameConfig config)
    {
        var runtime = new GameRuntime(world, config);
        // Watched from the first frame, so menus and cinematics wait too while the player is away.
        WindowFocus.Of(world);
        GameScenes.RegisterAll(world, config);
        if (config.SoakSeconds is { } soak && config.SoakLog is { } soakLog)
            runtime.Soak = SoakRun.Start(world, soak, config.SoakSeed, soakLog, config.SoakKeys, runtime.Reachability);
        return runtime;
    }

    /// <summary>"on", "off" or "toggle": the simulated loss of the network (F9, input scripts).</summary>
    public void SetOffline(string how)
    {
        Reachability.SimulateOffline = how switch
        {
            "on" => true,
            "off" => false,
            _ => !Reachability.SimulateOffline,
        };
    }

    public void Dispose()
    {
        // The world may outlive this (tests): it must not keep talking to disposed stand-ins.
        world.Services.Release<INetworkReachability>(Reachability);
        world.Services.Release(Ads.Platform);
        var analytics = CampaignAnalytics.Of(world);
        if (ReferenceEquals(analytics.Sdk, Analytics)) analytics.Sdk = null;
        Reachability.Dispose();
        Analytics.Dispose();
    }
}
