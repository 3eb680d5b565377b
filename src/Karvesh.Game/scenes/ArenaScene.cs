using Karvesh.Engine;
using Karvesh.Engine.Scenes;
using Karvesh.Game.Campaign.Level;
using Karvesh.Game.Kit;
using Karvesh.Game.Preferences;

namespace Karvesh.Game.Scenes;

/// <summary>
/// A small desert compound to fight in, built from its level file (content/levels/arena.json): an outer wall,
/// buildings, sandbag and wall covers, a dark shed and a patch of tall grass, two groups of soldiers and the player
/// at the south gate, with the fight's HUD.
/// </summary>
public sealed partial class ArenaScene(GameConfig config) : SceneDefinition
{
    /// <summary>The level file the arena is built from.</summary>
    public const string LevelId = "arena";

    public override string Name => GameScenes.Arena;

    /// <summary>The scene's director (tests read it).</summary>
    public ArenaDirector? Director { get; private set; }

    public override void Build(World world, Scene scene)
    {
        CombatEffects.Create(world);
        // A missing or broken level file leaves an empty compound to stand in, after an error line saying why.
        var level = ContentFiles.LoadLevel(config.ContentFolder, LevelId, world.Log) ?? new LevelFile { Id = LevelId };
        var tuning = ContentFiles.LoadTuning(config.ContentFolder, world.Log);
        var builder = new LevelBuilder(world, level, tuning);
        builder.BuildScenery();

        var start = level.Player ?? new PlayerStart();
        var (player, _, cam, tpc, input) = LevelPlayer.Create(world, start.Position, start.Heading, tuning.Weapons, farClip: 400f, listener: false);

        var hud = BuildHud(world, player, tpc);
        var reset = player.AddComponent<DeathReset>();
        reset.Menu = hud.GameOver;
        var bench = config.ArenaSoldiers is not null;
        // Started on its own, the arena gets the services Boot builds (analytics, the ad stack, the connection guard,
        // the promotion client for its cards); not in a benchmark, whose frames must measure the fight alone.
        if (!bench) BootScene.BuildServices(world, config);
        var botPlays = config.Autoplay || bench;
        var onScreen = OnScreenControlsBuilder.Build(world, hud.Root, input, tpc, captureCursor: !config.Headless && !botPlays);
        // The bot plays without them; they would only hide its fight.
        if (botPlays) onScreen.GameObject.SetActive(false);
        cam.GameObject.AddComponent(new SettingsApplier { ViewCamera = tpc, Camera = cam, PlayerInput = input, OnScreen = onScreen });
        hud.GameOver.Transform.SetAsLastSibling();

        var director = world.CreateObject("Arena director").AddComponent<ArenaDirector>();
        Director = director;
        builder.BuildActors();
        Muster(world, director, builder.Index, config.ArenaSoldiers);

        if (botPlays)
        {
            input.Enabled = false;
            var bot = player.AddComponent<AutoplayBot>();
            bot.Camera = tpc;
            director.QuitWhenCleared = config.Autoplay && !bench;
        }
        // A benchmark measures the fight, not the game-over screen.
        if (bench) player.GetComponent<CharacterHealth>()!.IsImmune = true;
    }

    // The level's active soldiers fight; a configuration that asks for a number gets the first that many soldiers of
    // the file, in order (the benchmark wakes the reserve).
    private static void Muster(World world, ArenaDirector director, LevelIndex index, int? asked)
    {
        var soldiers = index.Soldiers;
        if (asked is < 0)
        {
            world.Log.Warning($"[Arena] soldier count {asked} is not valid; the level's own soldiers fight");
            asked = null;
        }
        else if (asked > soldiers.Count)
        {
            world.Log.Warning($"[Arena] the level has {soldiers.Count} soldiers, not {asked}; all of them fight");
        }
        for (var i = 0; i < soldiers.Count; i++)
        {
            var go = soldiers[i].GameObject;
            if (asked is { } n) go.SetActive(i < n);
            if (go.ActiveSelf) director.Add(soldiers[i].HealthComponent!);
        }
    }
}
