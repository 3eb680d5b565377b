using Karvesh.Engine.Audio;
using Karvesh.Engine.Core;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Input;
using Karvesh.Engine.Net;
using Karvesh.Engine.Physics;
using Karvesh.Engine.Platform;
using Karvesh.Engine.Rendering;
using Karvesh.Engine.Routines;
using Karvesh.Engine.Scenes;
using Karvesh.Engine.Services;
using Karvesh.Engine.Storage;
using Karvesh.Engine.Tasks;
using Karvesh.Engine.Tweens;
using Karvesh.Engine.UI;

namespace Karvesh.Engine;

/// <summary>
/// One running game: objects, scenes, time, input and every engine service, stepped a frame at a time.
/// Frame order: read input → fixed steps on scaled time (FixedUpdate, physics step and its callbacks,
/// next-physics-step routines; catch-up capped) → Start of new behaviours → interface input → Update →
/// routines → async continuations and frame waits → LateUpdate → tweens → audio → canvas pre-render notification →
/// render → end-of-frame routines → deferred destroys → scene switches → settings write-out (if changed).
/// </summary>
public sealed class World : IDisposable
{
    // The world whose frame, lifecycle hook or scene build runs on this thread. Tests run worlds on several
    // threads at once, so it is per thread; the game's static accessors (Instance and friends) read it.
    [ThreadStatic]
    private static World? current;

    private readonly BehaviourList updateList = new(0);
    private readonly BehaviourList fixedList = new(1);
    private readonly BehaviourList lateList = new(2);
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<EngineObject> pendingDestroy = new();
    private readonly List<(EngineObject Target, double Due)> delayedDestroy = new();
    private readonly FrameLoopSynchronizationContext syncContext;
    private readonly CancellationTokenSource shutdown = new();
    private readonly int maxFixedSteps;
    private readonly ISettingsStore settings;
    private readonly IWebRequests? web;
    private double lastClock = double.NaN;
    private double fixedAccumulator;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Clock = options.Clock ?? new ManualClock();
        Log = options.Log ?? NullLogSink.Instance;
        settings = options.Settings ?? SettingsStore.InMemory();
        web = options.Web;
        Window = options.Window ?? new HeadlessWindow();
        Platform = options.Platform ?? new RecordingPlatformServices();
        Input = new InputManager(options.Input ?? new SimulatedInputSource());
        Random = new GameRandom(options.Seed);
        maxFixedSteps = Math.Max(1, options.MaxFixedStepsPerFrame);
        syncContext = new FrameLoopSynchronizationContext(ex => Log.Error($"Unhandled exception in a main-loop continuation: {ex}"));
        Time = new GameTime();
        Routines = new RoutineScheduler(this);
        Tasks = new FrameTasks(this);
        FrameProvider = new FrameLoopFrameProvider(this);
        TimeProvider = new FrameLoopTimeProvider(this);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Rendering = new RenderSystem(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this);
        Services = new WorldServices(this);
        Pauses = new PauseArbiter(this);
        BackgroundScenePreparation = options.BackgroundScenePreparation;
    }

    /// <summary>The world being stepped (or creating, enabling or destroying objects) on this thread, or null.</summary>
    public static World? Current => current;

    internal static void SetCurrent(World? world) => current = world;

    /// <summary>Makes this the current world on this thread until the scope is disposed (frames do it themselves).</summary>
    public WorldScope Enter()
    {
        var scope = new WorldScope(current);
        current = this;
        return scope;
    }

    public IClock Clock { get; }

    public GameTime Time { get; }

    public ILog Log { get; }

    public ISettingsStore Settings => settings;

    public IWebRequests Web => web ?? throw new InvalidOperationException("this world was made without web requests");

    public IWindow Window { get; }

    public IPlatformServices Platform { get; }

    public InputManager Input { get; }

    public GameRandom Random { get; }

    public RoutineScheduler Routines { get; }

    public FrameTasks Tasks { get; }

    public FrameLoopFrameProvider FrameProvider { get; }

    public FrameLoopTimeProvider TimeProvider { get; }

    public SceneManager Scenes { get; }

    public PhysicsWorld Physics { get; }

    public RenderSystem Rendering { get; }

    public UiSystem Ui { get; }

    public AudioSystem Audio { get; }

    public TweenRunner Tweens { get; } = new();

    /// <summary>The one owner of the time scale and the listener volume: pauses and mutes are holds taken here.</summary>
    public PauseArbiter Pauses { get; }

    /// <summary>Scene singletons, persistent services and registries of this world.</summary>
    public WorldServices Services { get; }

    /// <summary>
    /// Whether scenes prepare on the thread pool (a window, where the loading screen must keep drawing) or inline on
    /// the main loop (headless worlds, so a stepped clock never races real time).
    /// </summary>
    public bool BackgroundScenePreparation { get; }

    /// <summary>The context continuations resume on; installed as the thread's context while a frame runs.</summary>
    public SynchronizationContext MainLoopContext => syncContext;

    /// <summary>Cancelled when the world shuts down: background work should stop.</summary>
    public CancellationToken ShutdownToken => shutdown.Token;

    public bool QuitRequested { get; private set; }

    /// <summary>Raised at the end of each frame after destroys and scene switches.</summary>
    public event Action? FrameEnded;

    /// <summary>What the process reports when the run ends (a driven run that failed its goal says so here).</summary>
    public int ExitCode { get; private set; }

    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        if (exitCode != 0) ExitCode = exitCode;
    }

    // ---- objects ---------------------------------------------------------------------------

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var scene = parent?.GameObject.Scene ?? Scenes.ActiveScene;
        var go = new GameObject(this, name, scene);
        if (parent is null) scene.roots.Add(go);
        else go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>Copies a template object with its children and components; references inside the copy point into the copy.</summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null) => ObjectCopier.Copy(this, original, parent);

    public void DontDestroyOnLoad(GameObject go) => Scenes.MoveToPersistent(go.Transform.Root.GameObject);

    /// <summary>Destroys an object or a component at the end of this frame, or after a delay of game time.</summary>
    public void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || !target.IsAlive) return;
        if (delay > 0f) delayedDestroy.Add((target, Time.TimeAsDouble + delay));
        else if (!pendingDestroy.Contains(target)) pendingDestroy.Add(target);
    }

    /// <summary>Destroys at once. Only for teardown and tests; game code uses <see cref="Destroy"/>.</summary>
    public void DestroyImmediate(EngineObject target)
    {
        using var scope = Enter();
        switch (target)
        {
            case GameObject go: DestroyObjectNow(go); break;
            case Component c: DestroyComponentNow(c); break;
        }
    }

    public GameObject? FindWithTag(string tag)
    {
        GameObject? found = null;
        Walk(go => { if (found is null && go.Tag == tag && go.ActiveInHierarchy) found = go; });
        return found;
    }

    public void FindObjectsWithTag(string tag, List<GameObject> results) =>
        Walk(go => { if (go.Tag == tag && go.ActiveInHierarchy) results.Add(go); });

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        T? found = null;
        Walk(go =>
        {
            if (found is null && (includeInactive || go.ActiveInHierarchy)) found = go.GetComponent<T>();
        });
        return found;
    }

    public GameObject? Find(string name)
    {
        GameObject? found = null;
        Walk(go => { if (found is null && go.Name == name && go.ActiveInHierarchy) found = go; });
        return found;
    }

    private void Walk(Action<GameObject> visit)
    {
        foreach (var root in Scenes.ActiveScene.roots) WalkFrom(root, visit);
        foreach (var root in Scenes.PersistentScene.roots) WalkFrom(root, visit);
    }

    private static void WalkFrom(GameObject go, Action<GameObject> visit)
    {
        visit(go);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) WalkFrom(children[i].GameObject, visit);
    }

    // ---- the frame -------------------------------------------------------------------------

    /// <summary>Runs one frame. Time comes from the clock: advance a manual clock before each call.</summary>
    public void Step()
    {
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(syncContext);
        syncContext.BindToCurrentThread();
        var previousWorld = current;
        current = this;
        try
        {
            AdvanceTime();
            Input.BeginFrame();
            RunStarts();
            RunFixedSteps();
            RunStarts();
            Ui.ProcessInput();
            RunHook(updateList, 0);
            Routines.Tick();
            syncContext.Pump();
            Tasks.Tick();
            FrameProvider.Tick();
            TimeProvider.Tick();
            RunHook(lateList, 2);
            Tweens.Tick(Time, Log);
            Audio.Update();
            Ui.PreRender();
            Rendering.Render();
            Routines.TickEndOfFrame();
            EndOfFrame();
        }
        finally
        {
            current = previousWorld;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>Runs code on the main loop inside a frame's context (tests use it to start async flows as the game would).</summary>
    public void RunOnMainLoop(Action action) => syncContext.Post(_ => action(), null);

    private void AdvanceTime()
    {
        var now = Clock.Seconds;
        var raw = double.IsNaN(lastClock) ? 0.0 : Math.Max(0.0, now - lastClock);
        lastClock = now;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = (float)raw;
        Time.UnscaledTimeAsDouble += raw;
        var scaled = Math.Min(raw, Time.MaximumDeltaTime) * Time.TimeScale;
        Time.FrameDeltaTime = (float)scaled;
        Time.TimeAsDouble += scaled;
        fixedAccumulator += scaled;
    }

    private void RunFixedSteps()
    {
        var dt = Time.FixedDeltaTime;
        var steps = 0;
        while (fixedAccumulator >= dt && steps < maxFixedSteps)
        {
            fixedAccumulator -= dt;
            Time.FixedTimeAsDouble += dt;
            Time.InFixedStep = true;
            try
            {
                RunHook(fixedList, 1);
                Physics.Step(dt);
            }
            finally
            {
                Time.InFixedStep = false;
            }
            Routines.TickFixed();
            steps++;
        }
        if (steps == maxFixedSteps && fixedAccumulator > dt) fixedAccumulator = dt;
    }

    private void RunStarts()
    {
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            if (b.started || !b.IsActiveAndEnabled) continue;
            b.started = true;
            Invoke(b, static x => x.Start());
        }
        // Disabled ones stay for later; started ones leave.
        pendingStart.RemoveAll(static b => b.started || !b.IsAlive);
    }

    private void RunHook(BehaviourList list, int hook)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            if (b is null || !b.started || !b.IsActiveAndEnabled) continue;
            try
            {
                switch (hook)
                {
                    case 0: b.Update(); break;
                    case 1: b.FixedUpdate(); break;
                    default: b.LateUpdate(); break;
                }
            }
            catch (Exception ex)
            {
                ReportHookFailure(b, ex);
            }
        }
    }

    private void EndOfFrame()
    {
        if (delayedDestroy.Count > 0)
        {
            var now = Time.TimeAsDouble;
            for (var i = delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (delayedDestroy[i].Due > now) continue;
                var target = delayedDestroy[i].Target;
                delayedDestroy.RemoveAt(i);
                if (target.IsAlive && !pendingDestroy.Contains(target)) pendingDestroy.Add(target);
            }
        }
        // Destroying may queue more destroys (OnDestroy handlers); keep going until none are left.
        for (var i = 0; i < pendingDestroy.Count; i++) DestroyImmediate(pendingDestroy[i]);
        pendingDestroy.Clear();
        Scenes.ProcessSwitches();
        Pauses.DropDestroyedOwners();
        updateList.Compact();
        fixedList.Compact();
        lateList.Compact();
        // Changes reach the disk at the end of the frame they were made in (one coalesced write).
        if (settings is SettingsStore store) store.FlushIfDirty();
        FrameEnded?.Invoke();
    }

    // ---- lifecycle plumbing ----------------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        if (!c.GameObject.ActiveInHierarchy) return;
        using var scope = Enter();
        AwakeComponent(c);
        if (c is Behaviour b && b.Enabled && b.IsAlive && b.GameObject.ActiveInHierarchy && !b.onEnableCalled)
            SetBehaviourLive(b, true);
    }

    internal void OnHierarchyActiveChanged(GameObject root, bool active)
    {
        using var scope = Enter();
        if (active) Activate(root);
        else Deactivate(root);
    }

    private void Activate(GameObject go)
    {
        if (!go.ActiveSelf || !go.IsAlive) return;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsAlive) continue;
            AwakeComponent(c);
            if (c is Behaviour b && b.Enabled && !b.onEnableCalled && go.ActiveInHierarchy) SetBehaviourLive(b, true);
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) Activate(children[i].GameObject);
    }

    private void Deactivate(GameObject go)
    {
        if (!go.IsAlive) return;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour { onEnableCalled: true } b) SetBehaviourLive(b, false);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].GameObject.ActiveSelf) Deactivate(children[i].GameObject);
    }

    private void AwakeComponent(Component c)
    {
        if (c.awoken) return;
        c.awoken = true;
        try
        {
            c.Awake();
        }
        catch (Exception ex)
        {
            ReportHookFailure(c, ex);
        }
    }

    /// <summary>Turns a behaviour's frame participation on (OnEnable) or off (OnDisable, routines stopped).</summary>
    internal void SetBehaviourLive(Behaviour b, bool live)
    {
        using var scope = Enter();
        if (live)
        {
            if (b.onEnableCalled) return;
            b.onEnableCalled = true;
            var hooks = HookTable.For(b.GetType());
            if (hooks.Update) updateList.Add(b);
            if (hooks.Fixed) fixedList.Add(b);
            if (hooks.Late) lateList.Add(b);
            if (!b.started) pendingStart.Add(b);
            Invoke(b, static x => x.OnEnable());
        }
        else
        {
            if (!b.onEnableCalled) return;
            b.onEnableCalled = false;
            updateList.Remove(b);
            fixedList.Remove(b);
            lateList.Remove(b);
            b.StopAllRoutines();
            Invoke(b, static x => x.OnDisable());
        }
    }

    private void Invoke(Behaviour b, Action<Behaviour> hook)
    {
        try
        {
            hook(b);
        }
        catch (Exception ex)
        {
            ReportHookFailure(b, ex);
        }
    }

    private void ReportHookFailure(Component c, Exception ex) =>
        Log.Error($"{c.GetType().Name} on '{(c.IsAlive ? c.Name : "destroyed object")}' failed: {ex}");

    private void DestroyObjectNow(GameObject go)
    {
        if (!go.IsAlive) return;
        if (go.ActiveInHierarchy) Deactivate(go);
        DestroyTree(go);
        var parent = go.Transform.Parent;
        go.Transform.DetachForDestroy();
        if (parent is null) go.Scene.roots.Remove(go);
    }

    private void DestroyTree(GameObject go)
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsAlive) continue;
            if (c.awoken)
            {
                try { c.OnDestroy(); }
                catch (Exception ex) { ReportHookFailure(c, ex); }
            }
            c.MarkDestroyed();
        }
        go.MarkDestroyedFlag();
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) DestroyTree(children[i].GameObject);
    }

    private void DestroyComponentNow(Component c)
    {
        if (!c.IsAlive) return;
        if (c is Behaviour { onEnableCalled: true } b) SetBehaviourLive(b, false);
        if (c.awoken)
        {
            try { c.OnDestroy(); }
            catch (Exception ex) { ReportHookFailure(c, ex); }
        }
        c.MarkDestroyed();
        c.GameObject.RemoveComponent(c);
    }

    internal void OnParentChanged(GameObject go)
    {
        var parent = go.Transform.Parent;
        if (parent is null)
        {
            if (!go.Scene.roots.Contains(go)) go.Scene.roots.Add(go);
        }
        else
        {
            go.Scene.roots.Remove(go);
            if (go.Scene != parent.GameObject.Scene) MoveScene(go, parent.GameObject.Scene);
        }
    }

    private static void MoveScene(GameObject go, Scene scene)
    {
        go.Scene = scene;
        for (var i = 0; i < go.Transform.ChildCount; i++) MoveScene(go.Transform.GetChild(i).GameObject, scene);
    }

    internal void UnloadScene(Scene scene)
    {
        // Copy: destroying edits the root list.
        var roots = scene.roots.ToArray();
        foreach (var root in roots) DestroyObjectNow(root);
        scene.roots.Clear();
        scene.IsLoaded = false;
    }

    public void Dispose()
    {
        using var scope = Enter();
        shutdown.Cancel();
        UnloadScene(Scenes.ActiveScene);
        UnloadScene(Scenes.PersistentScene);
        Services.Clear();
        Physics.Dispose();
        shutdown.Dispose();
    }
}
