/*
 * Drives enumerator routines through three phases: after Update, after a physics step and at the
 * end of the frame. Start runs a body at once up to its first wait and parks it in added; each
 * phase then calls Step, which merges added into running, resumes the routines whose wait Ready
 * accepts and removes the finished ones. Advance does the resuming, and SetWait turns each yielded
 * value into the wait that Ready later tests.
 */
using System.Collections;
using Karvesh.Engine.Core;

namespace Karvesh.Engine.Routines;

/// <summary>
/// Steps every routine of a world. A routine never resumes in the frame it yielded in, except for
/// end-of-frame and next-physics-step waits, which belong to that frame by definition.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly World world;
    private readonly List<Routine> running = new();
    /// <summary>
    /// A body may start another routine during Step; collecting it here keeps running from growing
    /// mid-pass, where a fresh end-of-frame wait could resume in the very pass that created it.
    /// </summary>
    private readonly List<Routine> added = new();
    private bool stepping;

    internal RoutineScheduler(World world) => this.world = world;

    /// <summary>
    /// Stopped routines still count until the next Step removes them.
    /// </summary>
    public int Count => running.Count + added.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!owner.IsAlive || !owner.GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"routine cannot start on inactive or destroyed '{owner.Name}'");
        var r = new Routine(owner, body);
        (owner.routines ??= new List<Routine>()).Add(r);
        // Runs before Start returns, so a body without waits comes back already finished and is
        // never queued.
        Advance(r);
        if (r.IsRunning) added.Add(r);
        return r;
    }

    /// <summary>The routine phase after Update: frame, seconds, condition, routine and task waits.</summary>
    internal void Tick() => Step(WaitKind.None);

    internal void TickFixed() => Step(WaitKind.FixedUpdate);

    internal void TickEndOfFrame() => Step(WaitKind.EndOfFrame);

    private void Step(WaitKind phase)
    {
        Merge();
        stepping = true;
        try
        {
            for (var i = 0; i < running.Count; i++)
            {
                var r = running[i];
                // An earlier routine in this pass may have stopped this one; its entry stays until
                // RemoveAll, so the indexes hold.
                if (!r.IsRunning) continue;
                if (Ready(r, phase)) Advance(r);
            }
        }
        finally
        {
            // Needed even when a wait condition throws out of Ready, since Merge does nothing
            // while this is set.
            stepping = false;
        }
        running.RemoveAll(static r => !r.IsRunning);
        Merge();
    }

    private void Merge()
    {
        if (added.Count == 0 || stepping) return;
        running.AddRange(added);
        added.Clear();
    }

    private bool Ready(Routine r, WaitKind phase)
    {
        var t = world.Time;
        switch (r.waitKind)
        {
            case WaitKind.EndOfFrame:
                return phase == WaitKind.EndOfFrame;
            case WaitKind.FixedUpdate:
                return phase == WaitKind.FixedUpdate;
        }
        // A routine that yielded in frame 10 is refused by the Tick of frame 10 (10 >= 10) and
        // first considered in frame 11, even for a wait of zero seconds.
        if (phase != WaitKind.None || r.yieldFrame >= t.FrameCount) return false;
        // WaitUntil stores false and resumes once its condition gives true; WaitWhile stores true
        // and resumes once it gives false. A stopped routine or a faulted task also ends the wait,
        // and the task's exception is not rethrown here.
        return r.waitKind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.GameSeconds => t.TimeAsDouble >= r.deadline,
            WaitKind.RealSeconds => t.UnscaledTimeAsDouble >= r.deadline,
            WaitKind.Condition => r.condition!() != r.conditionWhile,
            WaitKind.Routine => !r.awaited!.IsRunning,
            WaitKind.Task => r.awaitedTask!.IsCompleted,
            _ => true,
        };
    }

    /// <summary>Runs the routine up to its next wait, descending into nested enumerators at once.</summary>
    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            // Checked before each MoveNext, because the previous step may have disabled or
            // destroyed the owner.
            if (!r.Owner.IsAlive || !r.Owner.GameObject.ActiveInHierarchy)
            {
                r.Finish();
                return;
            }
            var top = r.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                world.Log.Error($"Routine on '{r.Owner.Name}' ({r.Owner.GetType().Name}) failed: {ex}");
                // A failure in a nested enumerator ends the whole routine; the outer enumerators
                // never see the exception.
                r.Finish();
                return;
            }
            if (!moved)
            {
                r.stack.Pop();
                if (r.stack.Count == 0)
                {
                    r.Finish();
                    return;
                }
                // The parent enumerator continues in the same frame, so finishing a nested one
                // costs no extra wait.
                continue;
            }
            if (SetWait(r, top.Current)) return;
        }
    }

    /// <summary>Records what the routine waits for; false when the yield was a nested enumerator to run now.</summary>
    private bool SetWait(Routine r, object? yielded)
    {
        var t = world.Time;
        r.yieldFrame = t.FrameCount;
        r.condition = null;
        r.awaited = null;
        r.awaitedTask = null;
        switch (yielded)
        {
            case null:
                r.waitKind = WaitKind.NextFrame;
                return true;
            case WaitForSeconds s:
                r.waitKind = WaitKind.GameSeconds;
                // Counted from the yield: 1.5 seconds yielded at 12.0 gives 13.5, and the first
                // Tick at or past that resumes.
                r.deadline = t.TimeAsDouble + s.Seconds;
                return true;
            case WaitForSecondsRealtime s:
                r.waitKind = WaitKind.RealSeconds;
                r.deadline = t.UnscaledTimeAsDouble + s.Seconds;
                return true;
            case WaitForEndOfFrame:
                r.waitKind = WaitKind.EndOfFrame;
                return true;
            case WaitForFixedUpdate:
                r.waitKind = WaitKind.FixedUpdate;
                return true;
            case WaitUntil u:
                r.waitKind = WaitKind.Condition;
                r.condition = u.Condition;
                r.conditionWhile = false;
                return true;
            case WaitWhile w:
                r.waitKind = WaitKind.Condition;
                r.condition = w.Condition;
                r.conditionWhile = true;
                return true;
            case Routine other:
                r.waitKind = WaitKind.Routine;
                r.awaited = other;
                return true;
            case Task task:
                r.waitKind = WaitKind.Task;
                r.awaitedTask = task;
                return true;
            case IEnumerator nested:
                r.stack.Push(nested);
                return false;
            default:
                // Anything else (a number, say) counts as "next frame", as scene scripts expect.
                r.waitKind = WaitKind.NextFrame;
                return true;
        }
    }

    internal void StopAllFor(Behaviour b) => b.StopAllRoutines();
}
