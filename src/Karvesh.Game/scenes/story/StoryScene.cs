using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Scenes;
using Karvesh.Game.Kit;
using Karvesh.Game.Scenes.UI;
using Karvesh.Game.Story;

namespace Karvesh.Game.Scenes.Story;

/// <summary>
/// The story test scene: the arena's fight with the whole story layer over it, played from the shipped story
/// content. A fresh data folder plays the intro over the covered game; keys (see <see cref="StoryTestKeys"/>)
/// play the monologues, the objective and the outro. The campaign will wire the same layer to its own hooks.
/// </summary>
public sealed class StoryScene(GameConfig config) : SceneDefinition
{
    private StoryContent? content;
    private readonly DeferredLog loadLog = new();

    public override string Name => GameScenes.Story;

    /// <summary>The last built controller (tests read it).</summary>
    public DesertStoryController? Controller { get; private set; }

    public override Task PrepareAsync(IProgress<float> progress, CancellationToken cancellationToken)
    {
        // Pictures and voices decode here, off the frame thread when the window prepares scenes in the background.
        content = StoryContent.Load(config.ContentFolder, loadLog);
        StoryTextures.Warm();
        SceneArt.Warm();
        return Task.CompletedTask;
    }

    public override void Build(World world, Scene scene)
    {
        new ArenaScene(config).Build(world, scene);
        loadLog.FlushTo(world.Log);
        var story = content ?? StoryContent.Load(config.ContentFolder, world.Log);
        content = null;

        var coordinator = new StoryTestCoordinator();
        coordinator.TakeHud(world.Ui);
        var onScreen = world.FindFirst<OnScreenControls>(includeInactive: true);
        var pause = world.FindFirst<ArenaPause>(includeInactive: true);
        coordinator.ModalOpen = () => world.Time.TimeScale < 0.1f && pause is { IsPaused: true };
        var player = world.FindFirst<ThirdPersonController>(includeInactive: true);
        var gate = world.CreateObject("NarrativeGate").AddComponent(new NarrativeGameplayGate
        {
            playerController = player,
            playerInput = world.FindFirst<ThirdPersonInput>(includeInactive: true),
            gameMenu = pause,
            mobileInputObjects = onScreen is null ? null : [onScreen.GameObject],
        });
        var volume = new StoryTestVolume();
        var controller = StoryCanvasBuilder.Build(world, StoryLook.From(world), c =>
        {
            c.gameplayGate = gate;
            c.uiStateCoordinator = coordinator;
            c.mayaTrigger = volume;
            c.playerCamera = world.FindFirst<ThirdPersonCamera>(includeInactive: true);
            c.tpsController = player?.GameObject;
            c.introBeats = story.Intro;
            c.sectorMonologues = story.Monologues;
            c.outroBeats = story.Outro;
            c.cards = story.Cards;
        });
        Controller = controller;
        var root = controller.storyCanvas!.RectTransform;
        StoryCanvasBuilder.AddSkipPrompt(world, controller);
        controller.GameObject.AddComponent(new CinematicCoverCulling { cover = controller.cinematicGroup, worldCamera = world.FindFirst<Engine.Rendering.Camera>() });
        controller.GameObject.AddComponent(new StoryTestKeys { story = controller, volume = volume });
        MenuUi.Label(world, "StoryKeys", root, "F5 MONOLOGUE   F6 OBJECTIVE   F7 RESCUE   F8 INTRO", 20, SceneArt.Mist.WithAlpha(0.55f),
            new Vector2(0, 515), new Vector2(1400, 36), bold: false);
        StoryCanvasBuilder.WarmFaces(world, controller);
    }
}
