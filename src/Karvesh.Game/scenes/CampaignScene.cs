using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Audio;
using Karvesh.Engine.Core;
using Karvesh.Engine.Rendering;
using Karvesh.Engine.Scenes;
using Karvesh.Engine.UI;
using Karvesh.Game.Campaign;
using Karvesh.Game.Campaign.Level;
using Karvesh.Game.Kit;
using Karvesh.Game.Scenes.Story;
using Karvesh.Game.Scenes.UI;
using Karvesh.Game.Story;

namespace Karvesh.Game.Scenes;

/// <summary>
/// The campaign: the desert route of the level file (<see cref="GameConfig.CampaignLevel"/>) with its save points,
/// sectors of soldiers and pickups; the player placed at the stored save point; the scorekeeper, the in-game menu,
/// the campaign's panels and the story layer over them.
/// </summary>
public sealed partial class CampaignScene(GameConfig config) : SceneDefinition
{
    public const int StartAmmoRifle = 120;
    public const int StartAmmoSniper = 20;
    public const int StartAmmoGrenade = 3;

    private StoryContent? story;
    private readonly DeferredLog loadLog = new();

    public override string Name => GameScenes.Campaign;

    /// <summary>What the last build made (tests read it).</summary>
    public Statistics? Statistics { get; private set; }

    public GameMenu? Menu { get; private set; }

    public Panels? Ui { get; private set; }

    public PlayerAmmo? Ammo { get; private set; }

    public DesertStoryController? Story { get; private set; }

    /// <summary>The ads the result panel and the menu ask for; none means the world's ad service.</summary>
    public ICampaignAds? Ads { get; set; }

    public override Task PrepareAsync(IProgress<float> progress, CancellationToken cancellationToken)
    {
        story = StoryContent.Load(config.ContentFolder, loadLog);
        StoryTextures.Warm();
        SceneArt.Warm();
        return Task.CompletedTask;
    }

    public override void Build(World world, Scene scene)
    {
        CombatEffects.Create(world);
        var level = ContentFiles.LoadLevel(config.ContentFolder, config.CampaignLevel, world.Log) ?? new LevelFile { Id = config.CampaignLevel };
        var tuning = ContentFiles.LoadTuning(config.ContentFolder, world.Log);
        var builder = new LevelBuilder(world, level, tuning);
        builder.BuildScenery();
        var points = builder.Index.SavePoints;
        var numbers = new int[points.Count];
        for (var i = 0; i < numbers.Length; i++) numbers[i] = points[i].Number;
        // Before anything reads the stored keys: a broken value must not reach the components.
        CampaignSettingsCheck.Apply(world.Settings, world.Log, numbers);
        var stored = world.Settings.GetInt(ProgressKeys.SavePoint, 0);

        // The player starts where its save point will place it, so no frame shows it anywhere else.
        var at = builder.Index.SavePoint(stored)?.SpawnPoint;
        var start = at is not null ? at.Position : (level.Player ?? new PlayerStart()).Position;
        var heading = at is not null ? at.EulerAngles.Y : (level.Player ?? new PlayerStart()).Heading;
        var player = CharacterFactory.CreatePlayer(world, start + new Vector3(0, LevelBuilder.SpawnLift, 0), heading, tuning.Weapons);
        var motor = player.GetComponent<CharacterMotor>()!;
        var health = player.GetComponent<CharacterHealth>()!;
        var camObject = world.CreateObject("Main Camera");
        camObject.Tag = "MainCamera";
        var cam = camObject.AddComponent<Camera>();
        cam.FarClipPlane = 400f;
        camObject.AddComponent<AudioListener>();
        var tpc = camObject.AddComponent<ThirdPersonCamera>();
        tpc.Target = motor;
        var controller = player.AddComponent<ThirdPersonController>();
        controller.Camera = tpc;
        var input = player.AddComponent<ThirdPersonInput>();
        input.Controller = controller;
        player.AddComponent<GrenadeAimPreview>().Motor = motor;
        input.controls = world.Settings.GetInt(ProgressKeys.Controls, 0);

        var hud = ArenaScene.BuildHud(world, player, tpc, GameScenes.Campaign);
        // The arena's own pause and game-over cards give way to the campaign's menu.
        if (hud.Root.GameObject.GetComponent<ArenaPause>() is { } arenaPause)
        {
            if (arenaPause.Panel is not null) world.Destroy(arenaPause.Panel);
            world.Destroy(arenaPause);
        }
        world.Destroy(hud.GameOver);
        if (!config.Headless) BootScene.BuildCrossPromo(world, config);
        var onScreen = OnScreenControlsBuilder.Build(world, hud.Root, input, tpc, captureCursor: !config.Headless && !config.Autoplay);
        if (config.Autoplay) onScreen.GameObject.SetActive(false);
        var ui = BuildPanels(world, hud.Root.GameObject.GetComponent<RectTransform>()!);
        Ui = ui;

        builder.BuildActors();
        var bars = new List<AmmoBar>();
        hud.Root.GameObject.GetComponentsInChildren(bars, includeInactive: true);

        var reset = player.AddComponent<DeathReset>();
        reset.Menu = ui.GameOver;
        player.AddComponent<PlayerDeathReport>();
        var ads = Ads ?? new WorldAds(world);
        var statsHost = world.CreateObject("Statistics");
        var stats = statsHost.AddComponent(new Statistics
        {
            difficulty = ui.Difficulty,
            totalScoreText = ui.Total,
            sectorScoreText = ui.SectorScore,
            sectorPassed = ui.ResultTitle,
            sectorPassedFail = ui.FailureTitle,
            timeBonus = ui.TimeBonus,
            playingTime = ui.PlayingTime,
            defeated = ui.Defeated,
            hitAcc = ui.HitAcc,
            grenAcc = ui.GrenAcc,
            finalScore = ui.FinalScore,
            panelScore = ui.Result,
            panelScoreFail = ui.Failure,
            nextBtn = ui.Continue.GameObject,
            finalBtn = ui.Finish.GameObject,
            finalPanel = ui.Final,
            panelLoading = ui.Loading,
            finalFight = FinalFight(builder.Index),
            ads = ads,
            tpc = tpc,
            ch = health,
        });
        Statistics = stats;
        var ammo = player.AddComponent(new PlayerAmmo
        {
            weaponBars = [.. bars],
            startAmmoRifle = StartAmmoRifle,
            startAmmoSniper = StartAmmoSniper,
            startAmmoGrenade = StartAmmoGrenade,
        });
        Ammo = ammo;
        var menu = statsHost.AddComponent(new GameMenu
        {
            mainMenuSceneName = GameScenes.MainMenu,
            pauseGui = ui.Pause,
            TPC = tpc,
            player = ammo,
            recoveryBtn = ui.Recovery.GameObject,
            gameOverGui = ui.GameOver,
            reviveButton = ui.Revive,
            playerHealth = health,
            playerMotor = motor,
            playerActor = player.GetComponent<Actor>(),
            deathReset = reset,
            restartConfirmationPanel = ui.RestartConfirm,
            reviveConfirmationPanel = ui.ReviveConfirm,
            ads = ads,
        });
        Menu = menu;
        WireButtons(world, ui, stats, menu, tpc);

        foreach (var point in points)
        {
            var go = point.GameObject;
            var eo = go.AddComponent(new EnableObject { objEnable = [.. point.Enable], objDisable = [.. point.Disable] });
            go.AddComponent(new SavePoint
            {
                id = point.Number,
                spawnPoint = point.SpawnPoint,
                playerObject = player,
                playerInput = input,
                playerAmmo = ammo,
                statistics = stats,
                enableObject = eo,
            });
        }
        AttachPickups(builder.Index);
        foreach (var soldier in builder.Index.Soldiers)
            if (soldier.GetComponent<LevelSoldier>() is { Role: FinalFightRole }) soldier.GameObject.AddComponent<CounterEnemy>();

        BuildStory(world, stats, menu, ui, player, tpc, onScreen.GameObject);
        // The briefing greets a campaign at its beginning, under the intro while that plays.
        if (stored == 0)
        {
            ui.Briefing.SetActive(true);
            tpc.Crosshair = false;
        }
        if (config.Autoplay || config.CampaignBench)
        {
            input.Enabled = false;
            var bot = player.AddComponent<AutoplayBot>();
            bot.Camera = tpc;
            ui.Briefing.SetActive(false);
            tpc.Crosshair = true;
            world.CreateObject("Autoplay").AddComponent(new CampaignAutoplay
            {
                Bot = bot,
                Level = level,
                Statistics = stats,
                Result = ui.Result,
                Continue = ui.Continue,
                Failure = ui.Failure,
                Replay = ui.FailureReplay,
                GameOver = ui.GameOver,
                Retry = ui.Retry,
                // The run ends at the airfield, whose gunship has its own test ground.
                QuitAfterSector = config.Autoplay && !config.CampaignBench ? CampaignLint.LastSavePoint : null,
            });
            // A benchmark measures the fight, not the game-over screen.
            if (config.CampaignBench) health.IsImmune = true;
        }
    }

    /// <summary>Soldiers of this role fight the final battle: their deaths count towards the rescue objective.</summary>
    public const string FinalFightRole = "final";

    /// <summary>The level's set of the final battle, switched on by FINISH after the gunship.</summary>
    public const string FinalFightSet = "set-final";

    private static GameObject? FinalFight(LevelIndex index) => index.Find(FinalFightSet);

    private static void WireButtons(World world, Panels ui, Statistics stats, GameMenu menu, ThirdPersonCamera tpc)
    {
        ui.BriefingStart.AddListener(() =>
        {
            AudioManager.In(world)?.Click();
            ui.Briefing.SetActive(false);
            tpc.Crosshair = true;
        });
        ui.Continue.AddListener(stats.NextSector);
        ui.Finish.AddListener(stats.FinishSector);
        ui.Replay.AddListener(stats.ReplaySector);
        ui.FailureReplay.AddListener(stats.ReplaySector);
        ui.FinalMainMenu.AddListener(menu.OnBtnMainMenu);
        ui.PauseContinue.AddListener(menu.OnBtnContinue);
        ui.Recovery.AddListener(menu.OnBtnRecovery);
        ui.Restart.AddListener(menu.OnBtnRequestRestartCampaign);
        ui.RestartYes.AddListener(menu.OnBtnNewGame);
        ui.RestartNo.AddListener(menu.OnBtnCancelRestartCampaign);
        ui.PauseMainMenu.AddListener(menu.OnBtnMainMenu);
        ui.More.AddListener(menu.OnBtnMore);
        ui.Revive.AddListener(menu.OnBtnContinueWithAds);
        ui.Retry.AddListener(menu.OnBtnRetrySector);
        ui.GameOverMainMenu.AddListener(menu.OnBtnMainMenu);
        ui.ReviveYes.AddListener(menu.OnBtnConfirmRevive);
    }

    // The level's pickups become the campaign's items; keys belong to the gates' own logic.
    private static void AttachPickups(LevelIndex index)
    {
        foreach (var entry in index.Level.Pickups)
        {
            if (index.Find(entry.Id)?.GetComponent<LevelPickup>() is not { } pickup) continue;
            var item = pickup.Kind switch
            {
                PickupKinds.RifleAmmo => new Item { item = ItemObject.Ammo, ammo = Campaign.Ammo.Rifle },
                PickupKinds.SniperAmmo => new Item { item = ItemObject.Ammo, ammo = Campaign.Ammo.Sniper },
                PickupKinds.Health => new Item { item = ItemObject.Heal },
                PickupKinds.Grenades => new Item { item = ItemObject.Grenade },
                _ => null,
            };
            if (item is null) continue;
            item.effect = pickup.Amount;
            pickup.GameObject.AddComponent(item);
        }
    }

    private void BuildStory(World world, Statistics stats, GameMenu menu, Panels ui, GameObject player, ThirdPersonCamera tpc, GameObject onScreen)
    {
        loadLog.FlushTo(world.Log);
        var content = story ?? StoryContent.Load(config.ContentFolder, world.Log);
        story = null;
        var coordinator = new StoryTestCoordinator();
        coordinator.Gameplay.Add(onScreen);
        var modals = ui.Modals;
        coordinator.ModalOpen = () =>
        {
            foreach (var m in modals)
                if (m.ActiveInHierarchy) return true;
            return false;
        };
        var controller = player.GetComponent<ThirdPersonController>();
        var gate = world.CreateObject("NarrativeGate").AddComponent(new NarrativeGameplayGate
        {
            playerController = controller,
            playerInput = config.Autoplay ? null : player.GetComponent<ThirdPersonInput>(),
            gameMenu = menu,
            mobileInputObjects = [onScreen],
        });
        var storyController = StoryCanvasBuilder.Build(world, StoryLook.From(world), c =>
        {
            c.gameplayGate = gate;
            c.uiStateCoordinator = coordinator;
            c.playerCamera = tpc;
            c.tpsController = player;
            c.statistics = stats;
            c.introBeats = content.Intro;
            c.sectorMonologues = content.Monologues;
            c.outroBeats = content.Outro;
            c.cards = content.Cards;
        });
        var root = storyController.storyCanvas!.RectTransform;
        var prompt = MenuUi.Label(world, "SkipPrompt", root, "", 28, SceneArt.Sand, new Vector2(560, -480), new Vector2(520, 50), TextAlignment.MiddleRight);
        storyController.GameObject.AddComponent(new StorySkipPrompt { story = storyController, prompt = prompt });
        storyController.GameObject.AddComponent(new CinematicCoverCulling { cover = storyController.cinematicGroup, worldCamera = world.FindFirst<Camera>() });
        stats.storyController = storyController;
        Story = storyController;
    }
}
