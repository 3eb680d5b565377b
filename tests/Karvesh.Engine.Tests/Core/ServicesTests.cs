/*
 * Checks the services a world holds, keyed by type, and the static instances built on them. A
 * component claims its place in Awake and releases it in OnDestroy, under either a latest-wins or
 * a first-wins rule. Static lookups go through the world that is current on the calling thread,
 * which is set during frames and Awake or by entering a world explicitly, so several worlds can
 * run side by side.
 */
using Karvesh.Engine.Core;
using Karvesh.Engine.Scenes;
using Karvesh.Engine.Services;
using Karvesh.Engine.Tests.Support;

namespace Karvesh.Engine.Tests.Core;

public sealed class ServicesTests
{
    /// <summary>A scene singleton: the latest one created is the instance.</summary>
    private sealed class Radio : Behaviour
    {
        public static Radio? Instance => Singletons.Current<Radio>();

        public int Frames;
        public int SawSomeoneElse;

        protected internal override void Awake() => Singletons.ClaimLatest(this);

        protected internal override void Update()
        {
            Frames++;
            // Counts the updates in which the static lookup gave another radio or none, the sign
            // of a mix-up between worlds.
            if (!ReferenceEquals(Instance, this)) SawSomeoneElse++;
        }

        protected internal override void OnDestroy() => Singletons.Release(this);
    }

    /// <summary>A persistent service: the first one stays, later copies destroy themselves.</summary>
    private sealed class Uplink : Behaviour
    {
        public static Uplink? Instance => Singletons.Current<Uplink>();

        /// <summary>
        /// False on a later copy, which lost its claim to the one already registered.
        /// </summary>
        public bool Claimed;

        protected internal override void Awake() => Claimed = Singletons.ClaimFirst(this);

        protected internal override void OnDestroy() => Singletons.Release(this);
    }

    private sealed class Counter
    {
        public int Value;
    }

    /// <summary>
    /// Carries the result out of Awake, which has already run by the time AddComponent returns.
    /// </summary>
    private static World? CurrentSeenInAwake;

    private sealed class AwakeProbe : Behaviour
    {
        protected internal override void Awake() => CurrentSeenInAwake = World.Current;
    }

    [Fact]
    public void The_latest_scene_singleton_holds_the_world_and_an_older_one_leaving_changes_nothing()
    {
        using var h = new Host();
        var first = h.World.CreateObject("first").AddComponent<Radio>();
        var second = h.World.CreateObject("second").AddComponent<Radio>();
        Assert.Same(second, h.World.Services.Find<Radio>());

        // The older radio releases a place it no longer holds, and that must not clear the newer
        // one.
        h.World.Destroy(first.GameObject);
        h.Frame();
        Assert.Same(second, h.World.Services.Find<Radio>());

        h.World.Destroy(second.GameObject);
        h.Frame();
        Assert.Null(h.World.Services.Find<Radio>());
    }

    [Fact]
    public void The_first_persistent_service_stays_across_loads_and_a_duplicate_destroys_itself()
    {
        using var h = new Host();
        // The builder makes a new uplink on every load, which is what produces the duplicate.
        h.World.Scenes.Register(new DelegateSceneDefinition("Boot", (w, _) => w.CreateObject("uplink").AddComponent<Uplink>()));
        h.World.Scenes.LoadImmediately("Boot");
        var first = h.World.Services.Get<Uplink>();
        Assert.True(first.Claimed);

        // Loading the same scene again makes a second copy: it gives way and its destruction leaves the first in place.
        h.World.Scenes.LoadScene("Boot");
        // The first frame makes the switch and so creates the copy; the second gives its deferred
        // destruction time to finish.
        h.Frame();
        h.Frame();
        Assert.True(first.IsAlive);
        Assert.Same(first, h.World.Services.Find<Uplink>());
        // Both scenes are counted, since the survivor lives in the persistent one while a leftover
        // copy could be in either.
        var copies = h.World.Scenes.ActiveScene.RootObjects.Concat(h.World.Scenes.PersistentScene.RootObjects).Count(g => g.GetComponent<Uplink>() is not null);
        Assert.Equal(1, copies);
        Assert.Contains(first.GameObject, h.World.Scenes.PersistentScene.RootObjects);

        // OnDestroy has run by the time this returns, so the place is free for the next claim
        // without a frame.
        h.World.DestroyImmediate(first.GameObject);
        Assert.Null(h.World.Services.Find<Uplink>());
        var next = h.World.CreateObject("later").AddComponent<Uplink>();
        Assert.True(next.Claimed);
    }

    [Fact]
    public void A_static_instance_answers_for_the_world_on_this_thread_only()
    {
        using var a = new Host();
        using var b = new Host();
        var radioA = a.World.CreateObject("a").AddComponent<Radio>();
        var radioB = b.World.CreateObject("b").AddComponent<Radio>();

        // Outside any frame no world is current, so the static instance is nobody's.
        Assert.Null(Radio.Instance);
        using (a.World.Enter())
        {
            Assert.Same(radioA, Radio.Instance);
            // Leaving the inner world makes the outer one current again, rather than none.
            using (b.World.Enter()) Assert.Same(radioB, Radio.Instance);
            Assert.Same(radioA, Radio.Instance);
        }
        Assert.Null(World.Current);
    }

    [Fact]
    public void Worlds_stepped_on_parallel_threads_each_see_their_own_instance()
    {
        const int Worlds = 4;
        const int Frames = 300;
        var radios = new Radio[Worlds];
        // Lines the threads up after their setup so that their frames really overlap.
        using var start = new Barrier(Worlds);
        var threads = Enumerable.Range(0, Worlds).Select(i => new Thread(() =>
        {
            using var h = new Host();
            radios[i] = h.World.CreateObject("radio").AddComponent<Radio>();
            start.SignalAndWait();
            for (var f = 0; f < Frames; f++)
            {
                // A new radio follows at f = 0, 50 and so on up to 250. The array ends with the
                // last one, which then has 49 frames to update in and should be its world's
                // instance in all of them.
                h.Frame();
                // Interleave creations with the other threads' frames: each world only ever gets its own.
                if (f % 50 == 0) radios[i] = h.World.CreateObject("radio").AddComponent<Radio>();
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // The results are read after every thread has ended.
        threads.ForEach(t => t.Join());
        // Without this check, a radio that never updated would pass the next one with a count of
        // zero.
        Assert.All(radios, r => Assert.True(r.Frames > 0));
        Assert.All(radios, r => Assert.Equal(0, r.SawSomeoneElse));
    }

    [Fact]
    public void Objects_created_outside_a_frame_wake_with_their_world_current()
    {
        using var h = new Host();
        h.World.CreateObject("probe").AddComponent<AwakeProbe>();
        Assert.Same(h.World, CurrentSeenInAwake);
        Assert.Null(World.Current);
    }

    [Fact]
    public void A_destroyed_service_that_did_not_release_itself_counts_as_gone_and_disposal_drops_the_rest()
    {
        // Not in a using statement, because the test disposes the host itself and looks at the
        // world afterwards.
        var h = new Host();
        var plain = h.World.CreateObject("plain").AddComponent<Plain>();
        h.World.Services.Set(plain);
        h.World.Services.Set(new Counter { Value = 3 });
        // The counter already registered must win; one from the factory would have the value 0.
        Assert.Equal(3, h.World.Services.GetOrAdd(static _ => new Counter()).Value);
        // Releasing an object that is not the registered one reports false and leaves the entry
        // alone.
        Assert.False(h.World.Services.Release(new Plain()));
        Assert.Same(plain, h.World.Services.Find<Plain>());

        // This type has no OnDestroy to release it, so the lookup itself must treat a destroyed
        // component as absent.
        h.World.DestroyImmediate(plain);
        Assert.Null(h.World.Services.Find<Plain>());

        h.Dispose();
        Assert.Null(h.World.Services.Find<Counter>());
        // For a missing service Find gives null, while Get throws.
        Assert.Throws<InvalidOperationException>(() => h.World.Services.Get<Counter>());
    }

    private sealed class Plain : Behaviour;
}
