using System.Collections;
using Karvesh.Engine.Core;
using Karvesh.Engine.Scenes;

namespace Karvesh.Game.Campaign;

/// <summary>
/// Loads the next scene in the background behind a loading screen that lasts a fixed stretch of real time,
/// however fast or slow the load itself is. <see cref="Progress"/> follows the elapsed time, not the load.
/// </summary>
public sealed class SceneLoader : Behaviour
{
    private float loadingDurationSeconds = 7f;

    /// <summary>The scene to load (the main menu).</summary>
    public string SceneNameToLoad { get; set; } = "";

    /// <summary>Real seconds the loading screen lasts; values below 0.1 are taken as 0.1.</summary>
    public float LoadingDurationSeconds
    {
        get => loadingDurationSeconds;
        set => loadingDurationSeconds = float.IsFinite(value) ? Math.Max(0.1f, value) : 7f;
    }

    /// <summary>Loading-screen progress, 0..1.</summary>
    public float Progress { get; set; }

    /// <summary>Set once the loading time has run out.</summary>
    public bool IsComplete { get; set; }

    /// <summary>The running load, held with activation suspended until the time is up.</summary>
    internal SceneLoadOperation? SceneLoadOperation { get; private set; }

    protected override void Awake() => Progress = 0f;

    protected override void Start() => StartRoutine(LoadInitializationSequence());

    private IEnumerator LoadInitializationSequence()
    {
        if (string.IsNullOrWhiteSpace(SceneNameToLoad))
        {
            Log.Error("[SceneLoader] Target scene name is missing.");
            yield break;
        }
        var op = World.Scenes.LoadSceneAsync(SceneNameToLoad);
        if (op is null)
        {
            Log.Error("[SceneLoader] Failed to start async load for scene '" + SceneNameToLoad + "'.");
            yield break;
        }
        SceneLoadOperation = op;
        op.AllowSceneActivation = false;
        var elapsed = 0f;
        while (true)
        {
            if (elapsed < loadingDurationSeconds)
            {
                // Real time: the loading screen runs out even while game time stands still.
                elapsed += Time.UnscaledDeltaTime;
                Progress = Math.Clamp(elapsed / loadingDurationSeconds, 0f, 1f);
                yield return null;
            }
            else
            {
                Progress = 1f;
                IsComplete = true;
                yield return null;
                break;
            }
        }
        op.AllowSceneActivation = true;
    }
}
