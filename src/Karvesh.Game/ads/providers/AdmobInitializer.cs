using Karvesh.Engine.Tasks;
using Karvesh.Game.Platform;

namespace Karvesh.Game.Ads.Providers;

/// <summary>
/// Starts the AdMob SDK once. The game makes one initializer per SDK (so once per process); a cancelled
/// or failed start leaves it unstarted, and the next call starts again.
/// </summary>
public sealed class AdmobInitializer
{
    private readonly IAdMobSdk sdk;
    private readonly FrameTasks? tasks;
    private bool initialized;

    /// <param name="tasks">The frame loop whose real time limits the start (<see cref="NetworkStart.TimeoutSeconds"/>); without it there is no limit.</param>
    public AdmobInitializer(IAdMobSdk sdk, FrameTasks? tasks = null)
    {
        this.sdk = sdk;
        this.tasks = tasks;
    }

    public bool Initialized => initialized;

    public async Task Initialize(bool isForFamily, CancellationToken cancellationToken)
    {
        if (initialized) return;
        sdk.SetiOSAppPauseOnBackground(true);
        // Every later ad event of the providers arrives on the main thread because of this.
        sdk.SetRaiseAdEventsOnMainThread(true);
        sdk.SetRequestConfiguration(new AdMobRequestConfiguration
        {
            TagForUnderAgeOfConsent = isForFamily ? AdMobTagForUnderAgeOfConsent.True : AdMobTagForUnderAgeOfConsent.False,
        });
        var done = new TaskCompletionSource();
        sdk.Initialize(_ => done.TrySetResult());
        await NetworkStart.Wait(done.Task, tasks, "AdMob", cancellationToken);
        initialized = true;
    }
}
