using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Tasks;
using Karvesh.Game.Ads.Providers;
using Karvesh.Game.Platform;

namespace Karvesh.Game.Ads.Service;

/// <summary>
/// Everything outside the ad stack that it talks to. The composition root builds one per process, so the
/// network initializers in it start each SDK at most once.
/// </summary>
public sealed class AdsPlatform
{
    public AdsPlatform(ILog log, FrameTasks tasks, IAdMobSdk adMob, IUmpSdk ump, IMaxSdk max, IAnalyticsSdk analytics, NativeFeedback feedback)
    {
        Log = log;
        Tasks = tasks;
        AdMob = adMob;
        Ump = ump;
        Max = max;
        Analytics = analytics;
        Feedback = feedback;
        AdmobInitializer = new AdmobInitializer(adMob, tasks);
        MaxInitializer = new MaxInitializer(max, log, tasks);
    }

    public ILog Log { get; }

    /// <summary>The frame loop's waits: game-time retries and the one-per-frame start-up test.</summary>
    public FrameTasks Tasks { get; }

    public IAdMobSdk AdMob { get; }

    public IUmpSdk Ump { get; }

    public IMaxSdk Max { get; }

    public IAnalyticsSdk Analytics { get; }

    public NativeFeedback Feedback { get; }

    public AdmobInitializer AdmobInitializer { get; }

    public MaxInitializer MaxInitializer { get; }

    /// <summary>Reaches the session-guard plug-in; without it the guard cannot start (and start-up fails if it is asked for).</summary>
    public IAndroidBridge? AndroidBridge { get; init; }

    /// <summary>Whether the device is online; the bootstrap's answer. Without one the device counts as online.</summary>
    public Func<bool>? HasInternetConnection { get; init; }
}
