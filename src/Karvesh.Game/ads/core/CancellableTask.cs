namespace Karvesh.Game.Ads.Core;

/// <summary>Starts a task at construction and owns the only token that can stop it.</summary>
public sealed class CancellableTask : IDisposable
{
    private readonly CancellationTokenSource cts = new();
    private readonly Task task;
    private bool disposed;

    public CancellableTask(Func<CancellationToken, Task> taskFactory)
    {
        task = taskFactory(cts.Token);
    }

    public void Cancel()
    {
        if (disposed || cts.IsCancellationRequested) return;
        cts.Cancel();
    }

    public void Dispose()
    {
        if (disposed) return;
        Cancel();
        disposed = true;
        cts.Dispose();
    }

    public Task AsTask() => task;
}
