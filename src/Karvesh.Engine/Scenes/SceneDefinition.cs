namespace Karvesh.Engine.Scenes;

/// <summary>
/// How a named scene is assembled. <see cref="PrepareAsync"/> produces content off the main thread
/// (meshes, pictures, parsed data) and must not touch the world; <see cref="Build"/> creates the objects on the main thread.
/// </summary>
public abstract class SceneDefinition
{
    public abstract string Name { get; }

    public virtual Task PrepareAsync(IProgress<float> progress, CancellationToken cancellationToken) => Task.CompletedTask;

    public abstract void Build(World world, Scene scene);
}
