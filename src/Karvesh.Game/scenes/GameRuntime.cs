using Karvesh.Engine;
using Karvesh.Game.Ads.Service;
using Karvesh.Game.Campaign;
using Karvesh.Game.Platform.Desktop;

namespace Karvesh.Game.Scenes;

/// <summary>
/// The game's process-wide services on the desktop: the analytics stand-in writing analytics.jsonl and the
/// network reachability (with its simulated-offline switch). Made once by the program, disposed at exit.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    private GameRuntime(World world, GameConfig config)
    {
        Analytics = new DesktopAnalytics(config.DataFolder.Length == 0 ? null : config.DataFolder, world.Log);
        Reachability = new DesktopReachability(world.MainLoopContext, world.Log, config.StartOffline);
        AnalyticsEvent.Sdk = Analytics;
        AnalyticsEvent.Store = world.Settings;
        MediationServices.Reachability = Reachability;
    }

    public DesktopAnalytics Analytics { get; }

    public DesktopReachability Reachability { get; }

    /// <summary>Sets up the services and registers every scene.</summary>
    public static GameRuntime Start(World world, GameConfig config)
    {
        var runtime = new GameRuntime(world, config);
        GameScenes.RegisterAll(world, config);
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
        if (ReferenceEquals(MediationServices.Reachability, Reachability)) MediationServices.Reachability = null;
        if (ReferenceEquals(AnalyticsEvent.Sdk, Analytics)) AnalyticsEvent.Sdk = null;
        Reachability.Dispose();
        Analytics.Dispose();
    }
}
