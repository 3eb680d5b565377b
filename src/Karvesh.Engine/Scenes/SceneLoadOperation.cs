namespace Karvesh.Engine.Scenes;

/// <summary>
/// A background scene load. Progress runs to 0.9 while content is prepared; with activation held back it stays there.
/// Once activation is allowed and preparation is over, the switch happens at the end of that frame and Progress becomes 1.
/// </summary>
public sealed class SceneLoadOperation
{
    private volatile float prepareProgress;

    internal SceneLoadOperation(SceneDefinition definition) => Definition = definition;

    internal SceneDefinition Definition { get; }

    internal Task? PrepareTask { get; set; }

    public string SceneName => Definition.Name;

    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    /// <summary>True once content is prepared (the scene is ready to activate).</summary>
    public bool IsReady => PrepareTask?.IsCompleted ?? false;

    public float Progress => IsDone ? 1f : 0.9f * Math.Clamp(IsReady ? 1f : prepareProgress, 0f, 1f);

    public event Action<SceneLoadOperation>? Completed;

    internal void Report(float value) => prepareProgress = value;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
