/*
 * Turns a level file, the stored progress and the game config into a playable campaign.
 * PrepareAsync loads story and audio without a world; Build then makes the scenery, player, HUD
 * and actors, in that order, and joins the scoring, menu, story and trigger components by direct
 * references. Much of Build's order follows from this, since a component has to exist before
 * another can be given it. When Autoplay or CampaignBench is set, a last block hands the player to
 * a bot. The finished parts are published in properties, which the next Build overwrites.
 */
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
using Karvesh.Game.Kit.Rig;
using Karvesh.Game.Preferences;
using Karvesh.Game.Scenes.Campaign;
using Karvesh.Game.Scenes.Settings;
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

    /// <summary>Demining fills in four seconds of holding.</summary>
    public const float DeminingSpeed = 0.25f;

    /// <summary>
    /// Filled by PrepareAsync and cleared by BuildStory once used, so null means that the content
    /// has to be loaded during the build.
    /// </summary>
    private StoryContent? story;
    private CampaignAudio? audio;
    /// <summary>
    /// PrepareAsync has no world and therefore no world log. Messages from its loads wait here
    /// until BuildStory flushes them to the log of the world being built.
    /// </summary>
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
        // Story and audio are loaded here so that Build finds them ready. The work runs
        // synchronously, so the returned task is already complete; neither the progress nor the
        // cancellation token is consulted.
        story = StoryContent.Load(config.ContentFolder, loadLog);
        audio = CampaignAudio.Load(config.ContentFolder, loadLog);
        StoryTextures.Warm();
        SceneArt.Warm();
        return Task.CompletedTask;
    }

    public override void Build(World world, Scene scene)
    {
        CombatEffects.Create(world);
        // A level that cannot be loaded becomes an empty one with the configured id, so the rest
        // of Build still has a level to read; the player then starts at PlayerStart's defaults.
        var level = ContentFiles.LoadLevel(config.ContentFolder, config.CampaignLevel, world.Log) ?? new LevelFile { Id = config.CampaignLevel };
        var tuning = ContentFiles.LoadTuning(config.ContentFolder, world.Log);
        var builder = new LevelBuilder(world, level, tuning);
        // Scenery comes first because the save points are read from the index right below, and
        // they decide where the player is created. The actors follow later, through BuildActors.
        builder.BuildScenery();
        var points = builder.Index.SavePoints;
        var numbers = new int[points.Count];
        for (var i = 0; i < numbers.Length; i++) numbers[i] = points[i].Number;
        // Before anything reads the stored keys: a broken value must not reach the components.
        CampaignSettingsCheck.Apply(world.Settings, world.Log, numbers);
        // Read only after the check above has run over the settings. With nothing stored, the
        // number is 0.
        var stored = world.Settings.GetInt(ProgressKeys.SavePoint, 0);

        // The player starts where its save point will place it, so no frame shows it anywhere else.
        var at = builder.Index.SavePoint(stored)?.SpawnPoint;
        // Position and heading fall back in the same order: the stored save point's spawn point,
        // the level's own player start, then PlayerStart's defaults. If 7 is stored and the index
        // has no save point 7, `at` is null and the level's start is used for both.
        var start = at is not null ? at.Position : (level.Player ?? new PlayerStart()).Position;
        var heading = at is not null ? at.EulerAngles.Y : (level.Player ?? new PlayerStart()).Heading;
        var (player, motor, cam, tpc, input) = LevelPlayer.Create(world, start, heading, tuning.Weapons, farClip: 400f, listener: true);
        var health = player.GetComponent<CharacterHealth>()!;
        if (builder.Lighting is { } lighting)
        {
            // Target and view are set before Apply, which is called by hand here rather than left
            // to a later frame.
            lighting.Target = player.Transform;
            lighting.View = cam;
            // The first frame already shows the light of the save point the player starts on.
            lighting.Apply();
        }

        // The campaign borrows the arena's HUD and then removes the pause and game-over parts that
        // its own panels replace.
        var hud = ArenaScene.BuildHud(world, player, tpc, GameScenes.Campaign);
        // The arena's own pause and game-over cards give way to the campaign's menu.
        if (hud.Root.GameObject.GetComponent<ArenaPause>() is { } arenaPause)
        {
            if (arenaPause.Panel is not null) world.Destroy(arenaPause.Panel);
            world.Destroy(arenaPause);
        }
        world.Destroy(hud.GameOver);
        // Started on its own, the campaign gets the services Boot builds (analytics, the ad stack, the connection
        // guard, the promotion client), so its ads reach the real service; a benchmark measures the fight alone.
        if (!config.CampaignBench) BootScene.BuildServices(world, config);
        else if (!config.Headless) BootScene.BuildCrossPromo(world, config);
        // The cursor is left free in a headless or autoplay run. The controls are built even then,
        // because later steps take references to them; autoplay only switches the object off.
        var onScreen = OnScreenControlsBuilder.Build(world, hud.Root, input, tpc, captureCursor: !config.Headless && !config.Autoplay);
        if (config.Autoplay) onScreen.GameObject.SetActive(false);
        // The campaign's panels go onto the HUD's own canvas rather than a second one.
        var face = new CampaignUi(world, hud.Root.GameObject.GetComponent<Canvas>(), config.TouchScreen);
        var vehicles = BuildVehicleHud(world, hud.Root, player, tpc, onScreen);
        Vehicles = vehicles;
        var ui = new Panels(face);
        Ui = ui;

        // Has to stay ahead of the look-ups below that go through the builder's index: the final
        // fight's set, the pickups, the soldiers, the hostage and the triggers.
        builder.BuildActors();
        var bars = new List<AmmoBar>();
        // Inactive objects are searched too, so an ammo bar that is hidden at this moment still
        // reaches PlayerAmmo.
        hud.Root.GameObject.GetComponentsInChildren(bars, includeInactive: true);

        // Uses what PrepareAsync loaded, or loads it now when Build runs without it. The field is
        // then cleared, so one prepared set serves a single build.
        var sounds = audio ?? CampaignAudio.Load(config.ContentFolder, world.Log);
        audio = null;
        BuildAudio(world, sounds);
        // Added before GameMenu and Manager, because both are handed this component.
        var reset = player.AddComponent<DeathReset>();
        reset.Menu = ui.GameOver;
        player.AddComponent<PlayerDeathReport>();
        // One ads object is shared by the statistics and the menu. A value set on Ads before Build
        // replaces the world's service.
        var ads = Ads ?? new WorldAds(world);
        var statsHost = world.CreateObject("Statistics");
        // The fields are filled before the component is added, so they are in place for anything
        // that runs on adding. The story controller is the exception: it does not exist yet, and
        // BuildStory sets it later.
        var stats = statsHost.AddComponent(new Statistics
        {
            winClip = sounds.Win,
            failClip = sounds.Fail,
            difficulty = face.Difficulty,
            totalScoreText = face.TotalScore,
            sectorScoreText = face.Result.SectorScore,
            sectorPassed = face.Result.SectorPassed,
            sectorPassedFail = face.Failure.SectorPassedFail,
            timeBonus = face.Result.TimeBonus,
            playingTime = face.Result.PlayingTime,
            defeated = face.Result.Defeated,
            hitAcc = face.Result.HitAccuracy,
            grenAcc = face.Result.GrenadeAccuracy,
            finalScore = face.Final.FinalScore,
            panelScore = face.Result.Root,
            panelScoreFail = face.Failure.Root,
            nextBtn = face.Result.Next.GameObject,
            finalBtn = face.Result.Finish.GameObject,
            finalPanel = face.Final.Root,
            panelLoading = face.Loading,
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
        // Created long before it is added to the world, because Configure fills it and the menu
        // needs its RefreshNow as a callback.
        var coordinator = new UIStateCoordinator();
        face.Configure(coordinator, tpc);
        // Appends the on-screen controls to whatever Configure listed instead of replacing it,
        // treating a missing list as empty. Two listed objects become three.
        coordinator.gameplayHudObjects = [.. coordinator.gameplayHudObjects ?? [], onScreen.GameObject];
        var menu = statsHost.AddComponent(new GameMenu
        {
            mainMenuSceneName = GameScenes.MainMenu,
            accName = MainMenuScene.DeveloperAccount,
            pauseGui = face.Pause.Root,
            TPC = tpc,
            player = ammo,
            recoveryBtn = face.Pause.Recovery.GameObject,
            gameOverGui = face.GameOver.Root,
            reviveButton = face.GameOver.Revive,
            playerHealth = health,
            playerMotor = motor,
            playerActor = player.GetComponent<Actor>(),
            deathReset = reset,
            restartConfirmationPanel = face.Pause.RestartConfirmation,
            reviveConfirmationPanel = face.GameOver.ReviveConfirmation,
            refreshUi = coordinator.RefreshNow,
            ads = ads,
        });
        Menu = menu;
        // Added only now, with its panels and HUD objects already configured.
        world.CreateObject("UIStateCoordinator").AddComponent(coordinator);
        statsHost.AddComponent(new CampaignFocusPause { Menu = menu, PauseMenu = face.Pause.Root, Coordinator = coordinator });
        var manager = world.CreateObject("Manager").AddComponent(new Manager
        {
            brifPanel = face.Briefing.Root,
            sliderDeac = face.DeminingSlider,
            textDeac = face.MessageLine,
            speed = DeminingSpeed,
            panelFail = face.MissionFailed.Root,
            TPC = tpc,
            PlayerDeathReset = reset,
        });
        WireBoundPrompts(world, manager, onScreen);
        var options = world.CreateObject("Options").AddComponent(new Options { TPI = input, mixer = world.Audio.Mixer, camera = cam, audioSlider = face.Options.Volume });
        // The settings screen's values reach the fight (the campaign has no camera wander for its shake switch), and
        // the options page shows what the settings screen stored under the keys the two share.
        cam.GameObject.AddComponent(new SettingsApplier { ViewCamera = tpc, Camera = cam, PlayerInput = input, OnScreen = onScreen, CameraShake = world.FindFirst<CameraShake>() });
        options.GameObject.AddComponent(new OptionsFollowSettings { Volume = face.Options.Volume, DrawDistance = face.Options.DrawDistance });
        // Comes after the statistics, menu, manager and options have been made, since the
        // listeners are bound to those instances.
        WireButtons(world, face, stats, menu, manager, options, tpc, coordinator.RefreshNow);

        foreach (var point in points)
        {
            var go = point.GameObject;
            // The level's enable and disable lists are copied into arrays on this component, which
            // is created first because the save point holds a reference to it.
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

        // Needs the finished statistics, menu and coordinator, and must run before the hostage,
        // triggers and endgame below, which hold the controller it returns.
        var storyController = BuildStory(world, stats, menu, coordinator, player, tpc, onScreen.GameObject);
        // Skipped when the story has no rescue button. The label search includes inactive objects,
        // so a hidden button still gets its prompt.
        if (storyController.mayaSaveButton?.GetComponent<Button>() is { } rescue)
            rescue.GameObject.AddComponent(new BoundPrompt { Label = rescue.GetComponentInChildren<TextLabel>(includeInactive: true), Format = RescuePrompt, PressOnAction = rescue });
        if (level.Maya is { } hostage && builder.Index.Find(hostage.Id)?.GetComponent<HostageAnimator>() is { } maya)
        {
            // The hostage is optional: a level without one, or without its animator, skips this
            // block. IsRescued reads OutroStarted on each call, so it turns true during play
            // without being set again.
            maya.Watch = player.Transform;
            maya.IsRescued = () => storyController.OutroStarted;
        }
        CampaignTriggers.Attach(world, builder.Index, new CampaignTriggerScene
        {
            DeminingButton = onScreen.DeactivateButton?.GameObject,
            Story = storyController,
            VehicleBar = vehicles.Bar,
            KeyIcon = vehicles.KeyIcon,
            RadioLines = sounds.Voices,
        });
        // Always wires the gunship when the level has its set and routes, but returns a driver
        // only for an automated run. In ordinary play `endgame` is therefore null.
        var endgame = BuildEndgame(world, builder.Index, player, stats, ammo, storyController, ui, config.Autoplay || config.CampaignBench);
        // Gathers the level's FinalGame volumes after CampaignTriggers.Attach has gone over the
        // same index. Triggers without that component are passed over.
        var arming = world.CreateObject("Final volume arming").AddComponent(new FinalGameArming { Story = storyController });
        foreach (var entry in level.Triggers)
            if (builder.Index.Find(entry.Id)?.GetComponent<FinalGame>() is { } end) arming.Volumes.Add(end);
        if (config.Autoplay || config.CampaignBench)
        {
            // The player's own input is switched off before the bot is added, so the two do not
            // both steer.
            input.Enabled = false;
            var bot = player.AddComponent<AutoplayBot>();
            bot.Camera = tpc;
            // Seeded from the world's random source. Null means no human pacing, and then no pace
            // report is added either.
            var pace = config.AutoplayHuman ? new HumanPace((int)world.Random.NextUInt()) : null;
            bot.Pace = pace;
            if (pace is not null) player.AddComponent(new HumanPaceReport { Bot = bot, Statistics = stats, Result = ui.Result, Failure = ui.Failure, GameOver = ui.GameOver, Final = ui.Final });
            player.AddComponent(new CampaignAutoplay
            {
                Bot = bot,
                Level = level,
                Statistics = stats,
                Result = ui.Result,
                Failure = ui.Failure,
                GameOver = ui.GameOver,
                Retry = ui.Retry,
                Keys = AutoplayKeys.Of(world),
                // A plain run that makes no progress at all ends early; a soak or a benchmark plays on.
                StallLimit = config.CampaignBench || config.SoakSeconds is not null ? null : 600,
                SectorLimit = config.CampaignBench || config.SoakSeconds is not null ? null : 1800,
            });
            player.AddComponent(new SetPieceAutoplay { Bot = bot, Seat = vehicles.Seat, Index = builder.Index });
            if (endgame is not null)
            {
                // The driver was made in BuildEndgame, before the bot existed, so it receives the
                // bot here.
                endgame.Bot = bot;
                // A plain run ends at the final panel; a benchmark plays on.
                endgame.QuitAtFinal = !config.CampaignBench && config.SoakSeconds is null;
            }
            // The bot reads no briefing: it starts the fight, and CONTINUE on each result (below).
            world.CreateObject("Autoplay referee").AddComponent(new AutoplayReferee { Ui = ui, Statistics = stats, Pace = pace });
            // A benchmark measures the fight, not the game-over screen.
            if (config.CampaignBench) health.IsImmune = true;
        }
    }

    /// <summary>The rescue button's text: it names the control that presses it.</summary>
    public const string RescuePrompt = "RESCUE MAYA  [{0}]";

    // Demining and the rescue follow the player's binding of the interact action, and their prompts name it for the
    // device used last: the message line in a mine's zone, the key under the on-screen DEACTIVATE, the rescue button.
    private static void WireBoundPrompts(World world, Manager manager, OnScreenControls onScreen)
    {
        // The delegates ask the bindings again on each call, so a control rebound during play is
        // followed without wiring anything anew.
        var bindings = InputBindings.Of(world);
        manager.BoundControlHeld = () => bindings.IsHeld(GameAction.Interact);
        manager.BoundControlName = () => bindings.PromptFor(GameAction.Interact);
        manager.GameObject.AddComponent(new BoundPrompt { Refreshed = manager.RefreshPrompt });
        if (onScreen.DeactivateButton is { } deactivate)
        {
            // Starts with empty text, which its BoundPrompt fills in, and sits 44 units below the
            // button's centre.
            var key = MenuUi.Label(world, "Key", deactivate.RectTransform, "", 22, SceneArt.Sand, new Vector2(0, -44), new Vector2(160, 30));
            key.GameObject.AddComponent(new BoundPrompt { Label = key });
        }
    }

    /// <summary>Soldiers of this role fight the final battle: their deaths count towards the rescue objective.</summary>
    public const string FinalFightRole = CampaignLint.FinalFightRole;

    /// <summary>The level's set of the final battle, switched on by FINISH after the gunship.</summary>
    public const string FinalFightSet = CampaignLint.FinalFightSet;

    /// <summary>
    /// Null when the level has no such set. Callers have to allow for that, as BuildEndgame does
    /// with its null-conditional call.
    /// </summary>
    private static GameObject? FinalFight(LevelIndex index) => index.Find(FinalFightSet);

    /// <summary>
    /// Connects the buttons and sliders to the components made in Build. Most go straight to a
    /// method; the briefing's start and the settings button need several steps or a callback and
    /// use lambdas.
    /// </summary>
    private static void WireButtons(World world, CampaignUi ui, Statistics stats, GameMenu menu, Manager manager, Options options, ThirdPersonCamera tpc, Action refreshUi)
    {
        ui.Briefing.Start.AddListener(() =>
        {
            // A world without an AudioManager starts the fight just the same, only without the
            // click and the change of music.
            AudioManager.In(world)?.Click();
            AudioManager.In(world)?.ExitMenu();
            ui.Briefing.Root.SetActive(false);
            // The coordinator first lets go of the block (giving back the crosshair the briefing found off), then it goes on.
            refreshUi();
            tpc.Crosshair = true;
        });
        ui.Result.Next.AddListener(stats.NextSector);
        ui.Result.Finish.AddListener(stats.FinishSector);
        ui.Result.Replay.AddListener(stats.ReplaySector);
        // Replaying after a failure and replaying from the result panel share one handler.
        ui.Failure.Replay.AddListener(stats.ReplaySector);
        ui.Final.MainMenu.AddListener(menu.OnBtnMainMenu);
        ui.MissionFailed.Retry.AddListener(menu.OnBtnRetrySector);
        ui.MissionFailed.MainMenu.AddListener(menu.OnBtnMainMenu);
        ui.Pause.Continue.AddListener(menu.OnBtnContinue);
        ui.Pause.Recovery.AddListener(menu.OnBtnRecovery);
        // Restarting takes two presses: this one requests the confirmation, and only
        // ConfirmRestart calls OnBtnNewGame.
        ui.Pause.RestartCampaign.AddListener(menu.OnBtnRequestRestartCampaign);
        ui.Pause.ConfirmRestart.AddListener(menu.OnBtnNewGame);
        ui.Pause.CancelRestart.AddListener(menu.OnBtnCancelRestartCampaign);
        ui.Pause.MainMenu.AddListener(menu.OnBtnMainMenu);
        ui.Pause.MoreGames.AddListener(menu.OnBtnMore);
        // The callback selects the Settings button again, so focus returns to where the player
        // left the pause menu.
        ui.Pause.Settings.AddListener(() => SettingsScreen.Open(world, () => ui.Pause.Settings.Select()));
        ui.Options.Joystick.AddListener(options.Joystick);
        ui.Options.Keypad.AddListener(options.Keypad);
        ui.Options.Volume.ValueChanged += options.SetVolume;
        ui.Options.DrawDistance.ValueChanged += options.SetDistance;
        ui.GameOver.Revive.AddListener(menu.OnBtnContinueWithAds);
        ui.GameOver.Retry.AddListener(menu.OnBtnRetrySector);
        ui.GameOver.MainMenu.AddListener(menu.OnBtnMainMenu);
        ui.GameOver.ConfirmRevive.AddListener(menu.OnBtnConfirmRevive);
        _ = manager;
    }

    // The level's pickups become the campaign's items; keys belong to the gates' own logic.
    private static void AttachPickups(LevelIndex index)
    {
        foreach (var entry in index.Level.Pickups)
        {
            // A level entry whose object is missing, or whose object has no LevelPickup, is
            // skipped and does not stop the others.
            if (index.Find(entry.Id)?.GetComponent<LevelPickup>() is not { } pickup) continue;
            var item = pickup.Kind switch
            {
                PickupKinds.RifleAmmo => new Item { item = ItemObject.Ammo, ammo = global::Karvesh.Game.Campaign.Ammo.Rifle },
                PickupKinds.SniperAmmo => new Item { item = ItemObject.Ammo, ammo = global::Karvesh.Game.Campaign.Ammo.Sniper },
                PickupKinds.Health => new Item { item = ItemObject.Heal },
                PickupKinds.Grenades => new Item { item = ItemObject.Grenade },
                _ => null,
            };
            // Kinds the switch does not name, such as keys, stay in the level without an Item.
            if (item is null) continue;
            // The level's amount becomes the item's effect whatever its kind. A rifle pickup with
            // amount 30 gives an ammo item with effect 30.
            item.effect = pickup.Amount;
            pickup.GameObject.AddComponent(item);
        }
    }

    private DesertStoryController BuildStory(World world, Statistics stats, GameMenu menu, UIStateCoordinator coordinator, GameObject player, ThirdPersonCamera tpc, GameObject onScreen)
    {
        // Flushed before any loading below, so messages kept from PrepareAsync appear ahead of new
        // ones.
        loadLog.FlushTo(world.Log);
        var content = story ?? StoryContent.Load(config.ContentFolder, world.Log);
        story = null;
        var controller = player.GetComponent<ThirdPersonController>();
        // Built before the canvas because the controller refers to it. In autoplay it gets no
        // player input, so the gate has none to switch against the bot.
        var gate = world.CreateObject("NarrativeGate").AddComponent(new NarrativeGameplayGate
        {
            playerController = controller,
            playerInput = config.Autoplay ? null : player.GetComponent<ThirdPersonInput>(),
            gameMenu = menu,
            mobileInputObjects = [onScreen],
        });
        // The callback hands the controller its gameplay references and story content while the
        // canvas is being built, not after Build returns.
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
        StoryCanvasBuilder.AddSkipPrompt(world, storyController);
        storyController.GameObject.AddComponent(new CinematicCoverCulling { cover = storyController.cinematicGroup, worldCamera = world.FindFirst<Camera>() });
        StoryCanvasBuilder.WarmFaces(world, storyController);
        // Closes the circle: the controller received the statistics above, and the statistics can
        // learn of the controller only once it exists.
        stats.storyController = storyController;
        Story = storyController;
        return storyController;
    }

    /// <summary>
    /// Makes the campaign's audio sources as children of one object and gives them to the
    /// AudioManager there. The manager is added last, with clips and sources already set.
    /// </summary>
    private static void BuildAudio(World world, CampaignAudio sounds)
    {
        var root = world.CreateObject("Audio");
        AudioSource Source(string name, bool loop = false)
        {
            // PlayOnAwake is off, so creating a source makes no sound; playback has to be started
            // by a caller.
            var source = world.CreateObject(name, root.Transform).AddComponent(new AudioSource { PlayOnAwake = false, Loop = loop });
            return source;
        }
        // Click and reload each keep one fixed clip, assigned here. The two music sources and the
        // event source are handed over without one.
        var click = Source("Click");
        click.Clip = sounds.Click;
        var reload = Source("Reload");
        reload.Clip = sounds.Reload;
        root.AddComponent(new AudioManager
        {
            musics = [.. sounds.Musics],
            intro = sounds.Intro,
            number4 = sounds.Number4,
            number5 = sounds.Number5,
            demining = sounds.Demining,
            menuMusic = Source("MenuMusic", loop: true),
            inGameMusic = Source("InGameMusic"),
            reload = reload,
            eventSour = Source("Events"),
            click = click,
        });
    }
}
