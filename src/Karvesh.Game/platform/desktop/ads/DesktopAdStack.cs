using Karvesh.Engine;
using Karvesh.Game.Ads.Service;
using Karvesh.Game.Platform.Desktop.Dialogs;

namespace Karvesh.Game.Platform.Desktop.Ads;

/// <summary>
/// The desktop's ad SDKs: simulated AdMob, MAX and UMP behaving as the ad-sim file says, the native alert
/// dialogs, and the session-guard plug-in behind the Android bridge, gathered into the platform the ad
/// stack runs on. One per process.
/// </summary>
public sealed class DesktopAdStack
{
    private DesktopAdStack(World world, AdSimConfig sim, IAnalyticsSdk analytics, IAdPresenter presenter, IAlertPresenter alerts, Func<bool> isOnline)
    {
        Sim = sim;
        Presenter = presenter;
        var random = new Random(sim.Seed ?? (int)world.Random.NextUInt());
        AdMob = new SimAdMobSdk(sim.Admob, world, presenter, random, isOnline);
        Max = new SimMaxSdk(sim.Max, world, presenter, random, isOnline);
        Ump = new SimUmpSdk(sim.Ump, world, world.Settings, presenter, random, isOnline);
        Dialogs = new DesktopNativeDialogs(alerts);
        Feedback = new NativeFeedback(Dialogs, world.Log);
        Bridge = new DesktopAdSessionGuardBridge(world.Log);
        if (analytics is DesktopAnalytics desktop) desktop.MaxSdk = Max;
        Platform = new AdsPlatform(world.Log, world.Tasks, AdMob, Ump, Max, analytics, Feedback)
        {
            AndroidBridge = Bridge,
            HasInternetConnection = isOnline,
        };
    }

    public AdSimConfig Sim { get; }

    public IAdPresenter Presenter { get; }

    public SimAdMobSdk AdMob { get; }

    public SimMaxSdk Max { get; }

    public SimUmpSdk Ump { get; }

    public DesktopNativeDialogs Dialogs { get; }

    public NativeFeedback Feedback { get; }

    public DesktopAdSessionGuardBridge Bridge { get; }

    public AdsPlatform Platform { get; }

    /// <summary>
    /// Reads the ad-sim file (<paramref name="simPath"/>, else the shipped default under the content folder)
    /// and builds the SDKs on it. A missing or broken file gives the built-in behaviour after a log line.
    /// </summary>
    public static DesktopAdStack Create(World world, string? simPath, string contentFolder, IAnalyticsSdk analytics, IAdPresenter presenter,
        IAlertPresenter alerts, Func<bool> isOnline)
    {
        var path = string.IsNullOrWhiteSpace(simPath) ? Path.Combine(contentFolder, "ads", "ad-sim.json") : simPath;
        var sim = AdSimConfig.Load(path, world.Log);
        world.Log.Info(sim.IsBuiltIn
            ? $"[AdSim] Simulated ad networks with the built-in behaviour ({path} could not be used)"
            : $"[AdSim] Simulated ad networks from {path}");
        return new DesktopAdStack(world, sim, analytics, presenter, alerts, isOnline);
    }

    public static DesktopAdStack Create(World world, AdSimConfig sim, IAnalyticsSdk analytics, IAdPresenter presenter, IAlertPresenter alerts, Func<bool> isOnline) =>
        new(world, sim.Validated(world.Log), analytics, presenter, alerts, isOnline);
}
