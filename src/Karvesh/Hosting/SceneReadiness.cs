using Karvesh.Engine;
using Karvesh.Engine.Scenes;

namespace Karvesh.Hosting;

/// <summary>
/// Logs "ready: NAME" once a scene has been built and one whole frame has run over it (its objects started,
/// updated and drawn), so that whatever drives the game from outside (window tests, scripts) knows when its
/// input will reach the scene instead of guessing with a delay.
/// </summary>
internal sealed class SceneReadiness
{
    private readonly World world;
    private string? pending;
    private int builtInFrame;

    public SceneReadiness(World world)
    {
        this.world = world;
        world.Scenes.SceneLoaded += OnLoaded;
    }

    private void OnLoaded(Scene scene)
    {
        pending = scene.Name;
        builtInFrame = world.Time.FrameCount;
    }

    /// <summary>Call after each frame.</summary>
    public void AfterFrame()
    {
        if (pending is null || world.Time.FrameCount <= builtInFrame) return;
        world.Log.Info("ready: " + pending);
        pending = null;
    }
}
