/*
 * Pins down when behaviours receive their hooks, how messages are delivered and what instantiating
 * a template copies. The tests build objects in a fresh host, step frames by hand and compare the
 * calls that small recording components have noted. Creation and activation act at once, while a
 * requested destroy takes effect at the end of the frame, so many assertions sit between a change
 * and the next frame on purpose.
 */
using Karvesh.Engine.Core;
using Karvesh.Engine.Tests.Support;

namespace Karvesh.Engine.Tests.Core;

public sealed class LifecycleTests
{
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Several probes can be given the same list, which then shows the order of calls across
        /// objects; Id tells their entries apart.
        /// </summary>
        public List<string> Calls = new();
        public string Id = "";
        /// <summary>
        /// Runs after the call is noted, so an action that throws still leaves ":Update" in the
        /// list.
        /// </summary>
        public Action<Probe>? OnUpdate;

        private void Note(string what) => Calls.Add(Id + what);

        protected internal override void Awake() => Note(":Awake");

        protected internal override void OnEnable() => Note(":OnEnable");

        protected internal override void Start() => Note(":Start");

        protected internal override void FixedUpdate() => Note(":FixedUpdate");

        protected internal override void Update()
        {
            Note(":Update");
            OnUpdate?.Invoke(this);
        }

        protected internal override void LateUpdate() => Note(":LateUpdate");

        protected internal override void OnDisable() => Note(":OnDisable");

        protected internal override void OnDestroy() => Note(":OnDestroy");
    }

    [Fact]
    public void Hooks_run_in_the_documented_order_over_a_frame_and_a_destroy()
    {
        using var h = new Host();
        // With a physics step as long as a frame, each frame holds one FixedUpdate and the
        // expected list stays exact.
        h.World.Time.FixedDeltaTime = 1f / 60f;
        var p = h.World.CreateObject("a").AddComponent<Probe>();
        Assert.Equal(new[] { ":Awake", ":OnEnable" }, p.Calls);

        // The extra microsecond keeps rounding from leaving the frame just short of a physics
        // step.
        h.Frame(1.0 / 60.0 + 1e-6);
        Assert.Equal(new[] { ":Awake", ":OnEnable", ":Start", ":FixedUpdate", ":Update", ":LateUpdate" }, p.Calls);

        p.Calls.Clear();
        h.World.Destroy(p.GameObject);
        Assert.True(p.IsAlive); // destroy waits for the end of the frame
        // The doomed object still gets its whole frame of updates; OnDisable and OnDestroy follow
        // LateUpdate.
        h.Frame();
        Assert.Equal(new[] { ":FixedUpdate", ":Update", ":LateUpdate", ":OnDisable", ":OnDestroy" }, p.Calls);
        Assert.False(p.IsAlive);
        Assert.Empty(h.World.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Inactive_object_wakes_only_when_activated_and_children_follow_parents()
    {
        using var h = new Host();
        var parent = h.World.CreateObject("parent");
        // The parent must be inactive before the probe is added, since adding a component to an
        // active object wakes it immediately.
        parent.SetActive(false);
        var child = h.World.CreateObject("child", parent.Transform);
        var p = child.AddComponent<Probe>();
        Assert.Empty(p.Calls);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(new[] { ":Awake", ":OnEnable" }, p.Calls);
        parent.SetActive(false);
        Assert.Equal(":OnDisable", p.Calls[^1]);

        // A child switched off on its own stays off when the parent comes back.
        child.SetActive(false);
        parent.SetActive(true);
        // The last entry is still the earlier OnDisable: the child's own switch keeps it off, so
        // no second OnEnable was noted.
        Assert.Equal(":OnDisable", p.Calls[^1]);
        Assert.False(p.IsActiveAndEnabled);
    }

    [Fact]
    public void Behaviours_created_enabled_or_disabled_during_a_frame_follow_the_rules()
    {
        using var h = new Host();
        var log = new List<string>();
        // The probes are constructed here rather than by AddComponent so that Id and the shared
        // list are set before Awake writes its first entry.
        var late = new Probe { Id = "late", Calls = log };
        var victim = new Probe { Id = "victim", Calls = log };
        var spawner = new Probe { Id = "spawner", Calls = log };
        spawner.OnUpdate = s =>
        {
            // Frame 2 is left for the starts, so the spawner acts once, in the middle of frame 3's
            // updates. The spawner is created before the victim and so updates ahead of it.
            if (h.World.Time.FrameCount != 3) return;
            // Created now: Awake and OnEnable at once, Start and Update only next frame.
            h.World.CreateObject("late").AddComponent(late);
            // Disabled now: no Update this frame even though it comes later in the list.
            victim.Enabled = false;
        };
        h.World.CreateObject("spawner").AddComponent(spawner);
        h.World.CreateObject("victim").AddComponent(victim);
        h.Frame(); // frame 2: starts
        log.Clear();

        h.Frame(); // frame 3
        Assert.Contains("late:Awake", log);
        Assert.DoesNotContain("late:Start", log);
        Assert.DoesNotContain("late:LateUpdate", log);
        Assert.DoesNotContain("victim:Update", log);
        Assert.Contains("victim:OnDisable", log);

        log.Clear();
        h.Frame(); // frame 4
        // Other probes write to the same list, so it is filtered down to the two entries whose
        // order matters.
        Assert.Equal(new[] { "late:Start", "late:Update" }, log.Where(l => l is "late:Start" or "late:Update").ToArray());

        victim.Enabled = true;
        // Enabling calls OnEnable inside the setter, before another frame runs.
        Assert.Equal("victim:OnEnable", log[^1]);
        // Re-enabling never repeats Start.
        h.Frame();
        Assert.DoesNotContain("victim:Start", log);
        Assert.Contains("victim:Update", log);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_does_not_stop_the_others()
    {
        using var h = new Host();
        var bad = h.World.CreateObject("bad").AddComponent<Probe>();
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        var good = h.World.CreateObject("good").AddComponent<Probe>();
        h.Frames(2);
        // The throwing object was created first, so reaching LateUpdate shows that the loop went
        // on past the exception.
        Assert.Contains(":LateUpdate", good.Calls);
        Assert.Contains(h.Log.Lines, l => l.Level == Diagnostics.LogLevel.Error && l.Message.Contains("boom", StringComparison.Ordinal));
    }

    /// <summary>
    /// Keeps the messages it is sent, so a test can count deliveries and check the argument.
    /// </summary>
    private sealed class Receiver : Component, IMessageReceiver
    {
        public readonly List<(string, object?)> Got = new();

        public void OnMessage(string message, object? argument) => Got.Add((message, argument));
    }

    [Fact]
    public void Messages_reach_every_receiver_and_need_none()
    {
        using var h = new Host();
        var go = h.World.CreateObject("target");
        var a = go.AddComponent<Receiver>();
        var b = go.AddComponent<Receiver>();
        go.SendMessage("OnHit", 12.5f);
        // The cast gives the expected tuple the same element types as the stored one; the boxed
        // 12.5 is then compared by value.
        Assert.Equal(("OnHit", (object?)12.5f), a.Got.Single());
        Assert.Single(b.Got);
        h.World.CreateObject("nobody").SendMessage("OnDead"); // no receiver: nothing happens
        go.SetActive(false);
        go.SendMessage("OnHit");
        // The count is still one, because an inactive object does not pass messages on.
        Assert.Single(a.Got);
    }

    /// <summary>
    /// Holds one reference of each kind the copy has to treat: to a child, to itself, to objects
    /// inside a list, and to an object outside the tree.
    /// </summary>
    private sealed class Linked : Behaviour
    {
        public Transform? Muzzle;
        public Linked? Self;
        public List<GameObject> Parts = new();
        public GameObject? Outside;
        public int Awakes;

        protected internal override void Awake()
        {
            Awakes++;
            // References are remapped before the copy wakes.
            Assert.True(Muzzle is null || Muzzle.IsChildOf(Transform));
        }
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_points_references_into_the_copy()
    {
        using var h = new Host();
        var outside = h.World.CreateObject("outside");
        var template = h.World.CreateObject("soldier");
        // The inactive state is copied too, so the copy stays asleep until it is switched on, and
        // the template's Awakes remains 0.
        template.SetActive(false); // a template never wakes
        template.Tag = "Enemy";
        template.Layer = 9;
        var muzzle = h.World.CreateObject("muzzle", template.Transform);
        muzzle.Transform.LocalPosition = new System.Numerics.Vector3(0, 1, 0.5f);
        var l = template.AddComponent<Linked>();
        l.Muzzle = muzzle.Transform;
        l.Self = l;
        l.Parts.Add(muzzle);
        l.Outside = outside;

        var copy = h.World.Instantiate(template);
        Assert.False(copy.ActiveSelf);
        copy.SetActive(true);
        var cl = copy.GetComponent<Linked>()!;
        Assert.NotSame(l, cl);
        // One Awake on the copy and none on the template show that instantiating did not wake the
        // source.
        Assert.Equal(1, cl.Awakes);
        Assert.Equal(0, l.Awakes);
        Assert.Same(copy.Transform.GetChild(0), cl.Muzzle);
        Assert.Same(cl, cl.Self);
        Assert.Same(copy.Transform.GetChild(0).GameObject, Assert.Single(cl.Parts));
        // The list itself must be a new one; a shared list would let a change to the copy alter
        // the template.
        Assert.NotSame(l.Parts, cl.Parts);
        // An object outside the copied tree has no counterpart, so the reference is kept as it
        // was.
        Assert.Same(outside, cl.Outside);
        Assert.Equal("Enemy", copy.Tag);
        Assert.Equal(9, copy.Layer);
        Assert.Equal(new System.Numerics.Vector3(0, 1, 0.5f), cl.Muzzle!.LocalPosition);
    }
}
