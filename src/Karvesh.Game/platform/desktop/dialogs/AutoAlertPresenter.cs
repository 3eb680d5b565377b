using Karvesh.Engine;

namespace Karvesh.Game.Platform.Desktop.Dialogs;

/// <summary>
/// Alerts without a window: each is written to the log and its button is pressed after a short real-time
/// wait on the main loop, so a headless run never stalls behind a dialog.
/// </summary>
public sealed class AutoAlertPresenter : IAlertPresenter
{
    private readonly World world;

    public AutoAlertPresenter(World world, double pressAfterSeconds = 1.0)
    {
        this.world = world;
        PressAfterSeconds = pressAfterSeconds;
    }

    /// <summary>Real seconds a dialog stays up; negative keeps it up until the test presses it.</summary>
    public double PressAfterSeconds { get; set; }

    public AlertPresentation? Current { get; private set; }

    public void Present(AlertPresentation alert)
    {
        Current = alert;
        world.Log.Info($"[Dialog] {alert.Title}: {alert.Message} [{alert.Button}]");
        if (PressAfterSeconds < 0) return;
        // The wait must resume on the main loop whoever asked for the dialog.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(world.MainLoopContext);
        try
        {
            _ = PressLater(alert);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private async Task PressLater(AlertPresentation alert)
    {
        try
        {
            if (PressAfterSeconds > 0) await world.Tasks.Delay(PressAfterSeconds, ignoreTimeScale: true, world.ShutdownToken);
            else await world.Tasks.NextFrame(world.ShutdownToken);
            alert.Press();
        }
        catch (OperationCanceledException)
        {
            // The game is shutting down.
        }
        catch (Exception ex)
        {
            world.Log.Error("[Dialog] pressing the button failed: " + ex);
        }
    }
}
