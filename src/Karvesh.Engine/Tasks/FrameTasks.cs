namespace Karvesh.Engine.Tasks;

/// <summary>
/// Awaitable waits measured by the frame loop: frames, game seconds, real seconds and conditions.
/// They complete in the frame's async phase, on the main thread, and honour cancellation tokens
/// (a cancelled wait ends as a cancelled task).
/// </summary>
public sealed class FrameTasks
{
    private readonly World world;
    private List<Waiter> waiters = new();
    private List<Waiter> spare = new();

    internal FrameTasks(World world) => this.world = world;

    /// <summary>The world whose frames these waits count.</summary>
    public World World => world;

    public int PendingCount => waiters.Count;

    /// <summary>Completes in the next frame's async phase.</summary>
    public Task NextFrame(CancellationToken cancellationToken = default) => DelayFrames(1, cancellationToken);

    public Task DelayFrames(int frames, CancellationToken cancellationToken = default)
    {
        var w = new Waiter(WaiterKind.Frames, cancellationToken) { Frame = world.Time.FrameCount + Math.Max(1, frames) };
        return Add(w);
    }

    /// <summary>Waits seconds of game time, or of real time when <paramref name="ignoreTimeScale"/> is set.</summary>
    public Task Delay(double seconds, bool ignoreTimeScale = false, CancellationToken cancellationToken = default)
    {
        var t = world.Time;
        var w = ignoreTimeScale
            ? new Waiter(WaiterKind.RealSeconds, cancellationToken) { Deadline = t.UnscaledTimeAsDouble + seconds, Frame = t.FrameCount + 1 }
            : new Waiter(WaiterKind.GameSeconds, cancellationToken) { Deadline = t.TimeAsDouble + seconds, Frame = t.FrameCount + 1 };
        return Add(w);
    }

    public Task Delay(TimeSpan span, bool ignoreTimeScale = false, CancellationToken cancellationToken = default) =>
        Delay(span.TotalSeconds, ignoreTimeScale, cancellationToken);

    /// <summary>Completes in the first frame in which the condition holds (checked once per frame, from the next one).</summary>
    public Task WaitUntil(Func<bool> condition, CancellationToken cancellationToken = default)
    {
        var w = new Waiter(WaiterKind.Condition, cancellationToken) { Condition = condition, Frame = world.Time.FrameCount + 1 };
        return Add(w);
    }

    public Task WaitWhile(Func<bool> condition, CancellationToken cancellationToken = default) =>
        WaitUntil(() => !condition(), cancellationToken);

    private Task Add(Waiter w)
    {
        if (w.Token.IsCancellationRequested) return Task.FromCanceled(w.Token);
        if (w.Token.CanBeCanceled)
            w.Registration = w.Token.Register(static s => ((Waiter)s!).Source.TrySetCanceled(((Waiter)s!).Token), w);
        waiters.Add(w);
        return w.Source.Task;
    }

    /// <summary>Completes the waits that are due. Continuations run inline here, on the frame's context.</summary>
    internal void Tick()
    {
        if (waiters.Count == 0) return;
        var current = waiters;
        waiters = spare;
        var t = world.Time;
        for (var i = 0; i < current.Count; i++)
        {
            var w = current[i];
            if (w.Source.Task.IsCompleted)
            {
                w.Registration.Dispose();
                continue;
            }
            bool due;
            try
            {
                due = t.FrameCount >= w.Frame && w.Kind switch
                {
                    WaiterKind.Frames => true,
                    WaiterKind.GameSeconds => t.TimeAsDouble >= w.Deadline,
                    WaiterKind.RealSeconds => t.UnscaledTimeAsDouble >= w.Deadline,
                    _ => w.Condition!(),
                };
            }
            catch (Exception ex)
            {
                w.Registration.Dispose();
                w.Source.TrySetException(ex);
                continue;
            }
            if (due)
            {
                w.Registration.Dispose();
                w.Source.TrySetResult();
            }
            else
            {
                waiters.Add(w);
            }
        }
        current.Clear();
        spare = current;
    }

    private enum WaiterKind
    {
        Frames,
        GameSeconds,
        RealSeconds,
        Condition,
    }

    private sealed class Waiter(WaiterKind kind, CancellationToken token)
    {
        public readonly TaskCompletionSource Source = new();
        public readonly WaiterKind Kind = kind;
        public readonly CancellationToken Token = token;
        public CancellationTokenRegistration Registration;
        public int Frame;
        public double Deadline;
        public Func<bool>? Condition;
    }
}
