using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Tasks;

namespace Karvesh.Game.Platform.Desktop.Dialogs;

/// <summary>
/// Alerts without a window: each is written to the log and its button is pressed after a short real-time
/// wait on the main loop, so a headless run never stalls behind a dialog.
/// </summary>
public sealed class AutoAlertPresenter : IAlertPresenter
{
    private readonly FrameTasks tasks;
    private readonly ILog log;

    public AutoAlertPresenter(FrameTasks tasks, ILog log, double pressAfterSeconds = 1.0)
    {
        this.tasks = tasks;
        this.log = log;
        PressAfterSeconds = pressAfterSeconds;
    }

    /// <summary>Real seconds a dialog stays up; negative keeps it up until the test presses it.</summary>
    public double PressAfterSeconds { get; set; }

    public AlertPresentation? Current { get; private set; }

    public void Present(AlertPresentation alert)
    {
        Current = alert;
        log.Info($"[Dialog] {alert.Title}: {alert.Message} [{alert.Button}]");
        if (PressAfterSeconds >= 0) _ = PressLater(alert);
    }

    private async Task PressLater(AlertPresentation alert)
    {
        try
        {
            if (PressAfterSeconds > 0) await tasks.Delay(PressAfterSeconds, ignoreTimeScale: true);
            else await tasks.NextFrame();
            alert.Press();
        }
        catch (Exception ex)
        {
            log.Error("[Dialog] pressing the button failed: " + ex);
        }
    }
}
