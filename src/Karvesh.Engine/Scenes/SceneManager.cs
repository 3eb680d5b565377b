using Karvesh.Engine.Core;

namespace Karvesh.Engine.Scenes;

/// <summary>
/// Loads scenes by name. Switches happen at the end of the frame (the safe point), never while a frame walks its objects.
/// Objects marked to survive loads live in the persistent scene.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly Dictionary<string, SceneDefinition> definitions = new(StringComparer.Ordinal);
    private readonly List<SceneLoadOperation> loading = new();
    private SceneDefinition? pendingSync;

    internal SceneManager(World world)
    {
        this.world = world;
        ActiveScene = new Scene("Untitled");
        PersistentScene = new Scene("DontDestroyOnLoad");
    }

    public Scene ActiveScene { get; private set; }

    public Scene PersistentScene { get; }

    /// <summary>Raised after a scene was built and became active.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(SceneDefinition definition) => definitions[definition.Name] = definition;

    public bool HasScene(string name) => definitions.ContainsKey(name);

    public IEnumerable<string> SceneNames => definitions.Keys;

    /// <summary>Loads a scene by name; the switch happens at the end of this frame.</summary>
    public bool LoadScene(string name)
    {
        if (!definitions.TryGetValue(name, out var def))
        {
            world.Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings.");
            return false;
        }
        pendingSync = def;
        return true;
    }

    /// <summary>Starts preparing a scene in the background. Null (with an error logged) for an unknown name.</summary>
    public SceneLoadOperation? LoadSceneAsync(string name)
    {
        if (!definitions.TryGetValue(name, out var def))
        {
            world.Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings.");
            return null;
        }
        var op = new SceneLoadOperation(def);
        var progress = new Progress(op);
        op.PrepareTask = world.BackgroundScenePreparation
            ? Task.Run(() => def.PrepareAsync(progress, world.ShutdownToken))
            : PrepareInline(def, progress);
        loading.Add(op);
        return op;
    }

    /// <summary>
    /// Runs the preparation on the calling (main) thread, with its awaits resuming in the frame loop, so a headless
    /// world's stepped frames decide when it is ready and the thread pool never does.
    /// </summary>
    private Task PrepareInline(SceneDefinition def, Progress progress)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(world.MainLoopContext);
        try
        {
            return def.PrepareAsync(progress, world.ShutdownToken);
        }
        catch (Exception ex)
        {
            return Task.FromException(ex);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Builds a scene at once, replacing the active one. For start-up and tests; game code loads by name.</summary>
    public void LoadImmediately(string name)
    {
        if (!definitions.TryGetValue(name, out var def))
            throw new ArgumentException($"unknown scene '{name}'", nameof(name));
        def.PrepareAsync(new Progress(null), world.ShutdownToken).GetAwaiter().GetResult();
        using var scope = world.Enter();
        Switch(def);
    }

    /// <summary>End-of-frame safe point: a pending synchronous load wins; otherwise the first ready, allowed background load.</summary>
    internal void ProcessSwitches()
    {
        if (pendingSync is not null)
        {
            var def = pendingSync;
            pendingSync = null;
            def.PrepareAsync(new Progress(null), world.ShutdownToken).GetAwaiter().GetResult();
            Switch(def);
            return;
        }
        for (var i = 0; i < loading.Count; i++)
        {
            var op = loading[i];
            if (!op.IsReady || !op.AllowSceneActivation) continue;
            loading.RemoveAt(i);
            if (op.PrepareTask!.IsFaulted)
                world.Log.Error($"Preparing scene '{op.SceneName}' failed: {op.PrepareTask.Exception?.GetBaseException().Message}");
            Switch(op.Definition);
            op.IsDone = true;
            op.RaiseCompleted();
            return;
        }
    }

    private void Switch(SceneDefinition def)
    {
        var old = ActiveScene;
        var scene = new Scene(def.Name);
        world.UnloadScene(old);
        ActiveScene = scene;
        world.Time.LevelLoadTime = world.Time.TimeAsDouble;
        def.Build(world, scene);
        SceneLoaded?.Invoke(scene);
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (root.Scene == PersistentScene) return;
        root.Scene.roots.Remove(root);
        PersistentScene.roots.Add(root);
        SetSceneRecursive(root, PersistentScene);
    }

    private static void SetSceneRecursive(GameObject go, Scene scene)
    {
        go.Scene = scene;
        for (var i = 0; i < go.Transform.ChildCount; i++) SetSceneRecursive(go.Transform.GetChild(i).GameObject, scene);
    }

    private sealed class Progress(SceneLoadOperation? op) : IProgress<float>
    {
        public void Report(float value) => op?.Report(value);
    }
}
