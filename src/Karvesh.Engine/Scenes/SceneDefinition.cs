namespace Karvesh.Engine.Scenes;

/// <summary>
/// How a named scene is assembled. <see cref="PrepareAsync"/> produces content (meshes, pictures, parsed data) and must
/// not touch the world: in a window it runs on the thread pool, in a headless world inline on the main loop.
/// <see cref="Build"/> creates the objects on the main thread.
/// </summary>
public abstract class SceneDefinition
{
    public abstract string Name { get; }

    public virtual Task PrepareAsync(IProgress<float> progress, CancellationToken cancellationToken) => Task.CompletedTask;

    public abstract void Build(World world, Scene scene);
}
