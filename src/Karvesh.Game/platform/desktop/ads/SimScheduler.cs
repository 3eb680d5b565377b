using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Tasks;

namespace Karvesh.Game.Platform.Desktop.Ads;

/// <summary>
/// Runs the simulated networks' work on the main loop: after real seconds (so a paused game still gets its
/// ads) or in the next frame. A failing callback is logged, never thrown into the frame.
/// </summary>
internal sealed class SimScheduler
{
    private readonly FrameTasks tasks;
    private readonly ILog log;
    private readonly SynchronizationContext mainLoop;

    public SimScheduler(FrameTasks tasks, ILog log, SynchronizationContext mainLoop)
    {
        this.tasks = tasks;
        this.log = log;
        this.mainLoop = mainLoop;
    }

    public void After(double realSeconds, Action action)
    {
        // Whoever called the SDK, its events are raised in the frame loop.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(mainLoop);
        try
        {
            _ = Run(realSeconds, action);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    public void Soon(Action action) => After(0, action);

    private async Task Run(double realSeconds, Action action)
    {
        try
        {
            if (realSeconds > 0) await tasks.Delay(realSeconds, ignoreTimeScale: true);
            else await tasks.NextFrame();
            action();
        }
        catch (Exception ex)
        {
            log.Error("[AdSim] event handler failed: " + ex);
        }
    }
}
