using Karvesh.Engine.Tasks;

namespace Karvesh.Game.Ads.Core;

/// <summary>Delayed callbacks on game time, counted by the frame loop.</summary>
public static class TaskUtility
{
    /// <summary>Runs <paramref name="callback"/> after <paramref name="seconds"/> of game time; disposing the result stops it.</summary>
    public static CancellableTask Delay(FrameTasks tasks, float seconds, Action callback) =>
        new(token => ExecuteAfterSeconds(tasks, seconds, callback, token));

    /// <summary>Runs <paramref name="callback"/> after <paramref name="seconds"/> of real time, so a paused game still gets it.</summary>
    public static CancellableTask DelayRealtime(FrameTasks tasks, double seconds, Action callback) =>
        new(async token =>
        {
            try
            {
                await tasks.Delay(seconds, ignoreTimeScale: true, token);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                return;
            }
            if (!token.IsCancellationRequested) callback();
        });

    /// <summary>Runs <paramref name="callback"/> in the next frame, so a caller always hears back after its call returned.</summary>
    public static CancellableTask NextFrame(FrameTasks tasks, Action callback) =>
        new(async token =>
        {
            try
            {
                await tasks.NextFrame(token);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                return;
            }
            if (!token.IsCancellationRequested) callback();
        });

    /// <summary>
    /// Waits game seconds (so a paused game holds the wait), then calls back unless cancelled.
    /// A cancellation during the wait ends the task normally; zero or less calls back at once.
    /// </summary>
    public static async Task ExecuteAfterSeconds(FrameTasks tasks, float seconds, Action callback, CancellationToken cancellationToken)
    {
        if (seconds > float.Epsilon)
        {
            try
            {
                await tasks.Delay(seconds, ignoreTimeScale: false, cancellationToken);
            }
            catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
            {
                return;
            }
        }
        if (cancellationToken.IsCancellationRequested) return;
        callback();
    }
}
