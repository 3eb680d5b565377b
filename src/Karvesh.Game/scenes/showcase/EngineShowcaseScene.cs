using Karvesh.Engine;
using Karvesh.Engine.Rendering;
using Karvesh.Engine.Scenes;

namespace Karvesh.Game.Scenes.Showcase;

/// <summary>Everything the engine does at once: lit meshes, bodies, particles, labels, a fading group, a button.</summary>
public sealed class EngineShowcaseScene : SceneDefinition
{
    public override string Name => GameScenes.EngineShowcase;

    public override void Build(World world, Scene scene)
    {
        var parts = ShowcaseWorld.Build(world);
        // The outpost never moves: a few big meshes draw far faster than four hundred small ones.
        StaticBatching.Combine(world, scene.RootObjects.ToArray());
        var director = world.CreateObject("Showcase Director");
        director.AddComponent(new ShowcaseDirector(parts));
    }
}
