using Karvesh.Engine.Tasks;

namespace Karvesh.Game.Ads.Providers;

/// <summary>How long an ad network may take to start before the stack goes on without it.</summary>
public static class NetworkStart
{
    /// <summary>Real seconds; a network silent for longer counts as failed to start.</summary>
    public const double TimeoutSeconds = 15;

    /// <summary>
    /// Waits for a network's start signal on the frame loop's real time. A start that never answers ends in a
    /// <see cref="TimeoutException"/> naming the network, so the stack can start with whatever did come up.
    /// </summary>
    public static async Task Wait(Task started, FrameTasks? tasks, string network, CancellationToken cancellationToken)
    {
        if (tasks is null)
        {
            await started.WaitAsync(cancellationToken);
            return;
        }
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        var timeout = tasks.Delay(TimeoutSeconds, ignoreTimeScale: true, stop.Token);
        var first = await Task.WhenAny(started, timeout);
        stop.Cancel();
        cancellationToken.ThrowIfCancellationRequested();
        if (first != started) throw new TimeoutException($"{network} did not start within {TimeoutSeconds} s");
        await started;
    }
}
