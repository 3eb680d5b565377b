namespace Karvesh.Engine.Scenes;

/// <summary>A scene built by a plain method; handy for tests and small scenes.</summary>
public sealed class DelegateSceneDefinition(string name, Action<World, Scene> build, Func<IProgress<float>, CancellationToken, Task>? prepare = null) : SceneDefinition
{
    public override string Name { get; } = name;

    public override Task PrepareAsync(IProgress<float> progress, CancellationToken cancellationToken) =>
        prepare?.Invoke(progress, cancellationToken) ?? Task.CompletedTask;

    public override void Build(World world, Scene scene) => build(world, scene);
}
