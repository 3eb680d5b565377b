/*
 * Timers sit in one list and are compared with the world's clock when Tick runs. CreateTimer arms
 * a timer through Change, which enters it in the list by way of Schedule. Tick gathers the due
 * ones under the lock, then fires them outside it, logging a callback that throws so the rest
 * still run.
 */
namespace Karvesh.Engine.Tasks;

/// <summary>
/// A TimeProvider on the world's real clock whose timers fire on the main loop (async phase),
/// never on the thread pool. R3 time operators and anything else taking a TimeProvider use it.
/// </summary>
public sealed class FrameLoopTimeProvider : TimeProvider
{
    private readonly World world;
    private readonly List<FrameTimer> timers = new();
    private readonly List<FrameTimer> due = new();
    private readonly object gate = new();

    internal FrameLoopTimeProvider(World world) => this.world = world;

    /// <summary>
    /// GetTimestamp multiplies by the same number, so change both together: 1.5 seconds reads as
    /// 1,500,000.
    /// </summary>
    public override long TimestampFrequency => 1_000_000;

    public override long GetTimestamp() => (long)(world.Clock.Seconds * 1_000_000);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new FrameTimer(this, callback, state);
        t.Change(dueTime, period);
        return t;
    }

    internal void Tick()
    {
        var now = world.Clock.Seconds;
        lock (gate)
        {
            foreach (var t in timers)
                if (t.NextDue <= now) due.Add(t);
        }
        // Walking a separate list lets callbacks create, change or dispose timers, which edits the
        // main one.
        foreach (var t in due)
        {
            try
            {
                t.Fire(now);
            }
            catch (Exception ex)
            {
                world.Log.Error($"Timer callback failed: {ex}");
            }
        }
        due.Clear();
    }

    private void Schedule(FrameTimer t, bool active)
    {
        lock (gate)
        {
            // Removing first keeps a re-armed timer from being listed twice.
            timers.Remove(t);
            if (active) timers.Add(t);
        }
    }

    private sealed class FrameTimer(FrameLoopTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        private double period;

        public double NextDue { get; private set; } = double.PositiveInfinity;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            // Tested before the clamp below, because the infinite value is minus one millisecond
            // and would otherwise become "due now".
            if (dueTime == Timeout.InfiniteTimeSpan)
            {
                NextDue = double.PositiveInfinity;
                owner.Schedule(this, false);
                return true;
            }
            NextDue = owner.world.Clock.Seconds + Math.Max(0, dueTime.TotalSeconds);
            this.period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.TotalSeconds;
            owner.Schedule(this, true);
            return true;
        }

        public void Fire(double now)
        {
            // The next due time is set before the callback runs, so a Change made inside the
            // callback stands. A late periodic timer does not replay every missed run: due at 10
            // with period 1 but fired at 13.5, it is next due at 13.5, not 11.
            if (period > 0)
                NextDue = Math.Max(NextDue + period, now);
            else
            {
                NextDue = double.PositiveInfinity;
                owner.Schedule(this, false);
            }
            callback(state);
        }

        public void Dispose() => owner.Schedule(this, false);

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
