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

    public SimScheduler(FrameTasks tasks, ILog log)
    {
        this.tasks = tasks;
        this.log = log;
    }

    public void After(double realSeconds, Action action) => _ = Run(realSeconds, action);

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
