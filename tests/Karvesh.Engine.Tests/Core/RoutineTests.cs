/*
 * Checks when routines resume, by having small iterators write a line before and after each wait.
 * A behaviour starts and owns them, and the tests step frames of one sixtieth of a second and
 * compare the log. The first part of a routine runs inside the start call; everything after a wait
 * needs at least one more frame.
 */
using System.Collections;
using Karvesh.Engine.Core;
using Karvesh.Engine.Routines;
using Karvesh.Engine.Tests.Support;

namespace Karvesh.Engine.Tests.Core;

public sealed class RoutineTests
{
    /// <summary>
    /// Has no hooks of its own; it is there because a routine needs a behaviour as its owner.
    /// </summary>
    private sealed class Runner : Behaviour
    {
    }

    /// <summary>
    /// Yields whatever it is given, so the same iterator tests a null, a timed wait or another
    /// routine; the end entry shows that the wait is over.
    /// </summary>
    private static IEnumerator Mark(List<string> log, string tag, object? wait)
    {
        log.Add(tag + ":start");
        yield return wait;
        log.Add(tag + ":end");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1e-9f)]
    public void Game_time_waits_stand_still_at_tiny_scales_while_real_time_waits_run(float scale)
    {
        using var h = new Host();
        var r = h.World.CreateObject("r").AddComponent<Runner>();
        var log = new List<string>();
        h.World.Time.TimeScale = scale;
        r.StartRoutine(Mark(log, "game", new WaitForSeconds(1f)));
        r.StartRoutine(Mark(log, "real", new WaitForSecondsRealtime(1f)));
        // 59 frames fall just short of one real second, and two more pass it.
        h.Frames(59);
        Assert.DoesNotContain("real:end", log);
        h.Frames(2);
        Assert.Contains("real:end", log);
        // Ten more real seconds add about 0.00000001 game seconds at scale 1e-9, so the game wait
        // has practically its full second left.
        h.Frames(600);
        Assert.DoesNotContain("game:end", log);

        h.World.Time.TimeScale = 1f;
        h.Frames(61);
        Assert.Contains("game:end", log);
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_and_never_resumes_in_the_same_frame()
    {
        using var h = new Host();
        var r = h.World.CreateObject("r").AddComponent<Runner>();
        var log = new List<string>();
        r.StartRoutine(Mark(log, "a", null));
        Assert.Equal(new[] { "a:start" }, log);
        // A wait of zero seconds still holds the routine until the next frame, just as null does.
        r.StartRoutine(Mark(log, "z", new WaitForSeconds(0f)));
        h.Frame();
        Assert.Equal(new[] { "a:start", "z:start", "a:end", "z:end" }, log);
    }

    private static IEnumerator Outer(List<string> log, Func<bool> gate)
    {
        log.Add("outer");
        // Yielding an iterator runs it as a nested routine: its first part starts at once, and the
        // outer one goes on in the same frame in which the inner one ends.
        yield return Inner(log);
        log.Add("after-inner");
        yield return new WaitUntil(gate);
        log.Add("gate");
        yield return WaitForEndOfFrame.Instance;
        log.Add("eof");
        yield return WaitForFixedUpdate.Instance;
        log.Add("fixed");
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner");
        yield return null;
        log.Add("inner-done");
    }

    [Fact]
    public void Nested_routines_conditions_end_of_frame_and_physics_waits()
    {
        using var h = new Host();
        var r = h.World.CreateObject("r").AddComponent<Runner>();
        var log = new List<string>();
        var open = false;
        r.StartRoutine(Outer(log, () => open));
        Assert.Equal(new[] { "outer", "inner" }, log);
        h.Frame();
        Assert.Equal("after-inner", log[^1]);
        // The condition is still false, so the outer routine stays put however many frames pass.
        h.Frames(5);
        Assert.Equal("after-inner", log[^1]);
        open = true;
        // Skips the first four entries: outer, inner, inner-done and after-inner.
        h.Frame();
        // Condition met, then the end-of-frame wait completes in that same frame.
        Assert.Equal(new[] { "gate", "eof" }, log.Skip(4).ToArray());
        h.World.Time.TimeScale = 0f;
        h.Frames(10);
        Assert.Equal("eof", log[^1]); // no physics step at scale 0
        h.World.Time.TimeScale = 1f;
        // Once time moves again, three frames leave room for a physics step to release the wait.
        h.Frames(3);
        Assert.Equal("fixed", log[^1]);
    }

    [Fact]
    public void Routines_stop_with_their_owner_and_on_request()
    {
        using var h = new Host();
        var r = h.World.CreateObject("r").AddComponent<Runner>();
        var log = new List<string>();
        var a = r.StartRoutine(Mark(log, "a", new WaitForSeconds(0.1f)));
        var b = r.StartRoutine(Mark(log, "b", new WaitForSeconds(0.1f)));
        r.StopRoutine(a);
        Assert.False(a.IsRunning);
        // Disabling the owner ends its routines for good: enabling it again does not bring them
        // back.
        r.Enabled = false;
        Assert.False(b.IsRunning);
        r.Enabled = true;
        // 30 frames are 0.5 seconds, well past the 0.1 second waits, so a routine that was still
        // alive would have written its end.
        h.Frames(30);
        Assert.DoesNotContain("a:end", log);
        Assert.DoesNotContain("b:end", log);
    }

    [Fact]
    public void A_routine_can_wait_for_another()
    {
        using var h = new Host();
        var r = h.World.CreateObject("r").AddComponent<Runner>();
        var log = new List<string>();
        var inner = r.StartRoutine(Mark(log, "in", new WaitForSeconds(0.5f)));
        r.StartRoutine(Mark(log, "out", inner));
        // The inner wait takes 30 frames: 20 are too few and 40 enough. The waiting routine ends
        // after the one it waits for.
        h.Frames(20);
        Assert.DoesNotContain("out:end", log);
        h.Frames(20);
        Assert.Equal(new[] { "in:start", "out:start", "in:end", "out:end" }, log);
    }
}
