/*
 * Drives awaitable waits and R3 timers by stepping a host's world by hand, one sixtieth of a
 * second per frame. Waits are started first, then frames are run, and assertions between the steps
 * pin down the frame in which each one completes. Only the hop through the thread pool depends on
 * wall time.
 */
using R3;
using Karvesh.Engine.Tests.Support;

namespace Karvesh.Engine.Tests.Core;

public sealed class FrameTaskTests
{
    [Fact]
    public void Async_code_resumes_on_the_main_loop_after_frame_and_time_waits()
    {
        using var h = new Host();
        var w = h.World;
        var log = new List<string>();
        var mainThread = Environment.CurrentManagedThreadId;
        async Task Flow()
        {
            log.Add("begin@" + w.Time.FrameCount);
            await w.Tasks.NextFrame();
            log.Add("next@" + w.Time.FrameCount);
            await w.Tasks.DelayFrames(3);
            log.Add("frames@" + w.Time.FrameCount);
            await w.Tasks.Delay(0.5);
            log.Add("delay");
            await Task.Run(() => Thread.Sleep(5));
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            Assert.Same(w.MainLoopContext, SynchronizationContext.Current);
            log.Add("pool");
        }
        Task? flow = null;
        // Posting the start makes the flow begin inside a frame, with the main loop's context in
        // place for its awaits to return to.
        w.RunOnMainLoop(() => flow = Flow());
        h.Frame(); // frame 2 runs the posted start
        Assert.Equal(new[] { "begin@2" }, log);
        h.Frame();
        Assert.Equal("next@3", log[^1]);
        h.Frames(3);
        // Three frames after frame 3 is frame 6.
        Assert.Equal("frames@6", log[^1]);
        // The pool hop takes real time; frames keep coming meanwhile.
        Assert.True(h.RunUntilReal(() => flow!.IsCompleted));
        Assert.Equal("pool", log[^1]);
        Assert.True(flow!.IsCompletedSuccessfully);
    }

    [Fact]
    public void Game_delays_stand_still_at_scale_zero_and_real_delays_do_not()
    {
        using var h = new Host();
        var w = h.World;
        w.Time.TimeScale = 0f;
        var game = w.Tasks.Delay(1.0);
        var real = w.Tasks.Delay(1.0, ignoreTimeScale: true);
        // 90 frames are 1.5 real seconds, but zero game seconds at scale 0.
        h.Frames(90);
        Assert.True(real.IsCompletedSuccessfully);
        Assert.False(game.IsCompleted);
        w.Time.TimeScale = 1f;
        // One second is 60 frames; the extra one absorbs rounding.
        h.Frames(61);
        Assert.True(game.IsCompletedSuccessfully);
    }

    [Fact]
    public void Cancelled_waits_end_cancelled_and_an_already_cancelled_token_does_not_wait()
    {
        using var h = new Host();
        var w = h.World;
        using var cts = new CancellationTokenSource();
        var delay = w.Tasks.Delay(10);
        var cancellable = w.Tasks.WaitUntil(() => false, cts.Token);
        h.Frame();
        cts.Cancel();
        // The cancellation is checked after another frame has run, whereas the token that is
        // already cancelled below gives a cancelled task with no frame at all.
        h.Frame();
        Assert.True(cancellable.IsCanceled);
        Assert.False(delay.IsCompleted);
        Assert.True(w.Tasks.NextFrame(cts.Token).IsCanceled);
    }

    [Fact]
    public void R3_timers_and_frame_operators_run_on_the_loop()
    {
        using var h = new Host();
        var w = h.World;
        var ticks = new List<int>();
        using var timer = Observable.Timer(TimeSpan.FromSeconds(0.5), w.TimeProvider).Subscribe(_ => ticks.Add(w.Time.FrameCount));
        var frames = 0;
        using var everyFrame = Observable.EveryUpdate(w.FrameProvider).Subscribe(_ => frames++);
        h.Frames(20);
        Assert.Empty(ticks);
        // The timer is due after 30 frames: not at 20, but past at 35.
        h.Frames(15);
        Assert.Single(ticks);
        // The range allows for the subscription missing one of the 35 frames.
        Assert.InRange(frames, 34, 35);
    }
}
