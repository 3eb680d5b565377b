/*
 * Covers loading scenes at once and in the background, and the clocks and lifetimes a scene switch
 * affects. Scenes are registered as delegates: one builds the objects, an optional second one
 * prepares beforehand and reports progress. A load goes from preparation to ready to activated,
 * and the switch happens while a frame is stepped. Most tests use a headless host that prepares on
 * the calling thread; one builds a world that prepares on the thread pool.
 */
using Karvesh.Engine.Core;
using Karvesh.Engine.Scenes;
using Karvesh.Engine.Tests.Support;

namespace Karvesh.Engine.Tests.Core;

public sealed class SceneTests
{
    private sealed class Marker : Behaviour
    {
        public static int Destroyed;

        protected internal override void OnDestroy() => Destroyed++;
    }

    [Fact]
    public void Background_load_holds_activation_until_allowed_and_keeps_persistent_objects()
    {
        using var h = new Host();
        var w = h.World;
        // Holds the preparation half done until the test completes it.
        var gate = new TaskCompletionSource();
        w.Scenes.Register(new DelegateSceneDefinition("Menu", (world, _) => world.CreateObject("menu-root"),
            async (progress, ct) =>
            {
                progress.Report(0.5f);
                await gate.Task.WaitAsync(ct);
            }));
        var old = w.CreateObject("boot-thing");
        old.AddComponent<Marker>();
        var keeper = w.CreateObject("service");
        // The only difference between the two objects here is this call, and it decides which of
        // them survives the switch.
        w.DontDestroyOnLoad(keeper);

        var op = w.Scenes.LoadSceneAsync("Menu")!;
        op.AllowSceneActivation = false;
        // Preparation fills the first 0.9 of the bar, so a reported 0.5 shows as 0.45. It is there
        // before any frame has run, since the preparation starts inside the load call.
        Assert.Equal(0.45f, op.Progress, 3);
        h.Frames(3);
        Assert.False(op.IsReady);
        Assert.False(op.IsDone);
        gate.SetResult();
        // The preparation resumes in the next frame's loop, not on a pool thread: no waiting on wall time.
        h.Frame();
        Assert.True(op.IsReady);
        // Ready but not allowed: progress rests at 0.9 and the old scene lives on for as long as
        // the flag is off.
        h.Frames(10);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.True(old.IsAlive);

        op.AllowSceneActivation = true;
        h.Frame();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Menu", w.Scenes.ActiveScene.Name);
        Assert.False(old.IsAlive);
        Assert.True(keeper.IsAlive);
        Assert.NotNull(w.Find("menu-root"));
        Assert.Same(keeper, w.Find("service"));
    }

    [Fact]
    public void A_headless_world_prepares_inline_so_a_slow_preparation_is_ready_by_the_next_stepped_frame()
    {
        using var h = new Host();
        var mainThread = Environment.CurrentManagedThreadId;
        var preparedOn = -1;
        h.World.Scenes.Register(new DelegateSceneDefinition("Menu", (world, _) => world.CreateObject("menu-root"), (progress, _) =>
        {
            // Real work that takes a while: on the thread pool, a stepped clock would outrun it.
            Thread.Sleep(150);
            preparedOn = Environment.CurrentManagedThreadId;
            progress.Report(1f);
            return Task.CompletedTask;
        }));

        var op = h.World.Scenes.LoadSceneAsync("Menu")!;
        h.Frame();
        // Equal thread ids show that the preparation ran on the calling thread, so it cannot lag
        // behind the stepped frames.
        Assert.Equal(mainThread, preparedOn);
        Assert.True(op.IsDone);
        Assert.Equal("Menu", h.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_windowed_world_prepares_on_the_thread_pool()
    {
        var clock = new ManualClock();
        // Built directly rather than through the host, to switch on background preparation; the
        // test then has to advance the clock itself before each step.
        using var world = new World(new WorldOptions { Clock = clock, BackgroundScenePreparation = true });
        using var gate = new ManualResetEventSlim();
        world.Scenes.Register(new DelegateSceneDefinition("Menu", (w, _) => w.CreateObject("menu-root"), (_, _) =>
        {
            // Blocks until the test lets it go: run inline, the load would not return before that.
            Assert.True(gate.Wait(TimeSpan.FromSeconds(30)));
            return Task.CompletedTask;
        }));

        var op = world.Scenes.LoadSceneAsync("Menu")!;
        Assert.False(op.IsReady);
        clock.Advance(1 / 60.0);
        world.Step();
        // The step found the preparation unfinished, so the first scene is still active.
        Assert.Equal("Untitled", world.Scenes.ActiveScene.Name);

        gate.Set();
        // The pool thread finishes in real time, which stepping the manual clock cannot hurry, so
        // the test waits for it here.
        Assert.True(SpinWait.SpinUntil(() => op.IsReady, TimeSpan.FromSeconds(30)));
        clock.Advance(1 / 60.0);
        world.Step();
        Assert.Equal("Menu", world.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_preparation_that_throws_inline_is_logged_and_the_scene_still_opens()
    {
        using var h = new Host();
        h.World.Scenes.Register(new DelegateSceneDefinition("Menu", (world, _) => world.CreateObject("menu-root"),
            (_, _) => throw new InvalidDataException("bad picture")));
        var op = h.World.Scenes.LoadSceneAsync("Menu")!;
        h.Frame();
        Assert.True(op.IsDone);
        Assert.True(h.Log.Has(Diagnostics.LogLevel.Error, "Preparing scene 'Menu' failed: bad picture"));
    }

    [Fact]
    public void Unknown_scene_gives_no_handle_and_an_error_line()
    {
        using var h = new Host();
        Assert.Null(h.World.Scenes.LoadSceneAsync("Nope"));
        Assert.False(h.World.Scenes.LoadScene("Nope"));
        // One error from each of the two failed loads.
        Assert.Equal(2, h.Log.Lines.Count(l => l.Level == Diagnostics.LogLevel.Error));
    }

    [Fact]
    public void Synchronous_load_switches_at_the_end_of_the_frame_and_resets_level_time()
    {
        using var h = new Host();
        var w = h.World;
        var built = 0;
        w.Scenes.Register(new DelegateSceneDefinition("Campaign", (world, _) => { built++; world.CreateObject("player"); }));
        h.Frames(60);
        Assert.True(w.Time.TimeSinceLevelLoad > 0.9f);
        w.Scenes.LoadScene("Campaign");
        // The load call just queues the switch; the builder runs in the next frame.
        Assert.Equal(0, built);
        h.Frame();
        Assert.Equal(1, built);
        // Exactly zero, because the switch comes at the end of the frame and no time has passed in
        // the new scene.
        Assert.Equal(0f, w.Time.TimeSinceLevelLoad);
        h.Frames(30);
        Assert.Equal(0.5f, w.Time.TimeSinceLevelLoad, 2);
    }

    [Fact]
    public void Delayed_destroy_uses_game_time()
    {
        using var h = new Host();
        var w = h.World;
        var go = w.CreateObject("temp");
        w.Destroy(go, 1f);
        w.Time.TimeScale = 0.5f;
        // At half speed one game second takes 120 frames. After 90 frames 0.75 seconds have
        // passed, after 125 about 1.04.
        h.Frames(90);
        Assert.True(go.IsAlive);
        h.Frames(35);
        Assert.False(go.IsAlive);
    }
}
