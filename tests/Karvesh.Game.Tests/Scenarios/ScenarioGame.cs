using System.Numerics;
using System.Text.Json;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Input;
using Karvesh.Engine.Storage;
using Karvesh.Engine.UI;
using Karvesh.Game.Ads.Service;
using Karvesh.Game.Campaign;
using Karvesh.Game.Campaign.Level;
using Karvesh.Game.Kit;
using Karvesh.Game.Platform;
using Karvesh.Game.Platform.Desktop;
using Karvesh.Game.Scenes;
using Karvesh.Game.Scenes.Ads;
using Karvesh.Game.Tests.Campaign;
using R3;

namespace Karvesh.Game.Tests.Scenarios;

/// <summary>
/// The headless game as the program builds it, on a manual clock: a data folder whose settings.json the test
/// writes, the file-backed settings store, the simulated ad networks from an ad-sim file, the analytics file, and
/// every scene registered. A run starts at the main menu and enters the shipped campaign as a player does (the
/// campaign button, then a difficulty), so the connection guard is armed as in play.
/// </summary>
internal sealed class ScenarioGame : IDisposable
{
    public const double Frame = 1 / 60.0;

    private readonly SynchronizationContext? previousContext;
    private IDisposable? rewardWatch;

    public ScenarioGame(IReadOnlyDictionary<string, int> storedInts, string? adSim = null, bool autoplay = false)
    {
        Folder = Directory.CreateTempSubdirectory("karvesh-scenario-").FullName;
        WriteSettings(Folder, storedInts);
        var simPath = Path.Combine(Folder, "ad-sim.json");
        File.WriteAllText(simPath, adSim ?? AdSim.Reliable);
        Log = new Log(LogLevel.Info, Memory);
        Store = new SettingsStore(Folder, Log);
        World = new World(new WorldOptions { Clock = Clock, Log = Log, Settings = Store, Input = Input, Seed = 11 });
        // The test thread plays the main thread: what it starts resumes in the frame loop.
        previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(World.MainLoopContext);
        var config = new GameConfig
        {
            Headless = true,
            DataFolder = Folder,
            ContentFolder = Path.Combine(AppContext.BaseDirectory, "content"),
            AdSimPath = simPath,
            Autoplay = autoplay,
        };
        Runtime = GameRuntime.Start(World, config);
        // The same campaign the program registers, kept at hand to reach its panels.
        Scene = new CampaignScene(config);
        World.Scenes.Register(Scene);
        // The program's reachability with its simulated-offline switch (what F9 and "offline toggle" flip), on a
        // machine whose own interfaces say "connected", so the host's network does not decide these runs.
        Network = new DesktopReachability(World.MainLoopContext, Log, startOffline: false, probe: () => true);
        World.Services.Set<INetworkReachability>(Network);
        // The automated player starts in the campaign, as `--scene Campaign --autoplay` does.
        World.Scenes.LoadImmediately(autoplay ? GameScenes.Campaign : GameScenes.MainMenu);
        Step();
    }

    public string Folder { get; }

    public ManualClock Clock { get; } = new();

    public MemoryLogSink Memory { get; } = new();

    public Log Log { get; }

    public SettingsStore Store { get; }

    public SimulatedInputSource Input { get; } = new();

    public World World { get; }

    public GameRuntime Runtime { get; }

    public DesktopReachability Network { get; }

    public HeadlessAdPresenter Presenter => (HeadlessAdPresenter)Runtime.Ads.Presenter;

    /// <summary>Full-screen ads put up so far (interstitials and rewarded).</summary>
    public int AdsShown => Presenter.PresentedCount;

    public CampaignScene Scene { get; }

    public CampaignScene.Panels Ui => Scene.Ui!;

    public GameMenu Menu => Scene.Menu!;

    public Statistics Stats => Statistics.In(World)!;

    public GameObject Player => Scene.Ammo!.GameObject;

    public CharacterHealth PlayerHealth => Player.GetComponent<CharacterHealth>()!;

    public Gun Rifle => Player.GetComponent<CharacterMotor>()!.Weapons.First(w => w.Gun.Name == "Rifle").Gun;

    public Gun Sniper => Player.GetComponent<CharacterMotor>()!.Weapons.First(w => w.Gun.Name == "Sniper").Gun;

    public bool SkipNextRetryInterstitial => RetryMemory.Of(World).SkipNextRetryInterstitial;

    /// <summary>Rewards the ad service granted (its reward stream), over every scene of the run.</summary>
    public int RewardsGranted { get; private set; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(Frame);
            World.Step();
        }
    }

    public void Run(double seconds) => Step((int)Math.Ceiling(seconds / Frame - 1e-9));

    /// <summary>Steps until <paramref name="done"/> holds; fails after <paramref name="seconds"/> of clock time.</summary>
    public void RunUntil(Func<bool> done, double seconds, string what)
    {
        var frames = (int)Math.Ceiling(seconds / Frame);
        for (var i = 0; i < frames && !done(); i++) Step();
        Assert.True(done(), $"{what} did not happen within {seconds} s");
    }

    /// <summary>Runs <paramref name="action"/> inside the next frame, as a button press in the game would be.</summary>
    public void InFrame(Action action)
    {
        var runner = World.FindFirst<FrameRunner>() ?? World.CreateObject("Test frame runner").AddComponent<FrameRunner>();
        runner.Pending.Add(action);
        Step();
    }

    public void Press(Button button)
    {
        Assert.True(button.GameObject.ActiveInHierarchy && button.Interactable, $"button {button.GameObject.Name} cannot be pressed");
        InFrame(button.Press);
    }

    public void Tap(Key key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }

    /// <summary>
    /// From the main menu: the campaign button, a difficulty, and the campaign scene up with the player placed at
    /// the stored save point, the ad networks started and the first ads loaded.
    /// </summary>
    public void EnterCampaign(int skill = 1)
    {
        var menu = World.FindFirst<MainMenu>() ?? throw new InvalidOperationException("no main menu");
        InFrame(menu.OnBtnPlay);
        Assert.True(menu.DifficultySelectionPanel!.ActiveSelf, "the campaign button opened no difficulty choice");
        InFrame(() => menu.OnBtnSkill(skill));
        RunUntil(() => World.Scenes.ActiveScene.Name == GameScenes.Campaign && Scene.Ui is not null, 10, "the campaign loading");
        AfterLoad();
    }

    /// <summary>What a freshly (re)loaded campaign needs before play: its save point's placing, the ads' loads.</summary>
    public void AfterLoad()
    {
        // The ad service outlives the scenes: watched once, from the first campaign on.
        rewardWatch ??= AdsService.In(World)?.OnReceivedReward.Subscribe(_ => RewardsGranted++);
        Run(3);
        // A cinematic (the intro after a restart) keeps the briefing for later; the test decides what to do with it.
        if (Ui.Briefing.ActiveSelf && Scene.Story?.IsCinematicPlaying != true) Press(Ui.BriefingStart);
        Step();
    }

    /// <summary>The save point the current sector was entered at; its first activation list is the sector's soldiers.</summary>
    public List<CharacterHealth> SectorSoldiers(int enteredAt)
    {
        var group = LevelIndex.Of(World)!.SavePoint(enteredAt)!.Enable[0];
        var list = new List<CharacterHealth>();
        group.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    /// <summary>Kills <paramref name="n"/> living soldiers of the sector with the player's damage, as a firefight would.</summary>
    public void Kill(int enteredAt, int n)
    {
        var player = Player;
        var soldiers = SectorSoldiers(enteredAt);
        Assert.True(soldiers.Count(s => !s.IsDead && s.GameObject.ActiveInHierarchy) >= n, "not enough soldiers up to kill");
        InFrame(() =>
        {
            foreach (var h in soldiers.Where(s => !s.IsDead && s.GameObject.ActiveInHierarchy).Take(n))
                h.Damage(new Hit().Set(h.Transform.Position, Vector3.UnitY, 10000f, player, h.GameObject));
        });
    }

    /// <summary>Puts the player inside save point <paramref name="n"/>'s volume and lets the physics see it.</summary>
    public void WalkInto(int n)
    {
        var point = LevelIndex.Of(World)!.SavePoint(n)!;
        Player.Transform.Position = point.Transform.Position + new Vector3(0, 0.1f, 0);
        Step(3);
    }

    /// <summary>The player dies and the game-over screen comes up after the death-reset delay.</summary>
    public void Die()
    {
        var h = PlayerHealth;
        // The immunity a revive gives runs out first.
        RunUntil(() => !h.IsImmuneNow, 5, "the revive immunity ending");
        InFrame(() => h.Damage(new Hit().Set(h.Transform.Position, Vector3.UnitY, 10000f, null, h.GameObject)));
        Assert.True(h.IsDead);
        RunUntil(() => Ui.GameOver.ActiveSelf, 5, "the game-over screen");
        Assert.Equal(DeathReset.GameOverTimeScale, World.Time.TimeScale);
    }

    /// <summary>Spends rifle rounds from the reserve as firing and reloading would, so a reload can show what came back.</summary>
    public void Spend(int rounds) => InFrame(() => Rifle.Ammo -= rounds);

    /// <summary>Waits out a reload of the campaign scene started by RETRY, REPLAY or RESTART CAMPAIGN.</summary>
    public void AwaitReload(CampaignScene.Panels before)
    {
        RunUntil(() => !ReferenceEquals(Scene.Ui, before) && Scene.Ui is not null, 10, "the campaign scene reloading");
        AfterLoad();
    }

    /// <summary>The score the result panel shows.</summary>
    public int ShownSectorScore => int.Parse(Ui.SectorScore.Text, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Presses CONTINUE on the result panel and waits until the next sector has begun.</summary>
    public void ContinueToNextSector()
    {
        Press(Ui.Continue);
        RunUntil(() => !Ui.Result.ActiveSelf && !Ui.Loading.ActiveSelf && !Presenter.IsPresenting, 30, "the next sector beginning");
        Step();
    }

    /// <summary>Steps while a full-screen ad is up (the headless presenter plays it out on the clock).</summary>
    public void WatchAd()
    {
        RunUntil(() => !Presenter.IsPresenting, 30, "the ad ending");
        Step();
    }

    /// <summary>
    /// The campaign's keys as settings.json holds them on disk; absent keys are left out. No save is asked for: the
    /// store's own write-out at the end of each frame with changes must have put them there.
    /// </summary>
    public Dictionary<string, int> Stored()
    {
        Store.Flush();
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Folder, SettingsStore.FileName)));
        var ints = doc.RootElement.GetProperty("ints");
        var result = new Dictionary<string, int>();
        foreach (var key in ProgressKeysChecked)
            if (ints.TryGetProperty(key, out var v)) result[key] = v.GetInt32();
        return result;
    }

    /// <summary>Every key the flow writes that these runs check.</summary>
    public static readonly string[] ProgressKeysChecked =
    [
        ProgressKeys.SavePoint, ProgressKeys.SavePast, ProgressKeys.Total, ProgressKeys.TotalPast,
        ProgressKeys.Rifle, ProgressKeys.Sniper, ProgressKeys.Grenade,
        ProgressKeys.RiflePast, ProgressKeys.SniperPast, ProgressKeys.GrenadePast,
        ProgressKeys.Skill, ProgressKeys.StoryIntroPlayed,
    ];

    /// <summary>How often the log carries <paramref name="text"/>.</summary>
    public int Logged(string text) => Memory.Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));

    public IEnumerable<string> Errors => Memory.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    /// <summary>settings.json as a player's earlier session left it: the consent answered, the given ints.</summary>
    private static void WriteSettings(string folder, IReadOnlyDictionary<string, int> ints)
    {
        var data = new Dictionary<string, object>
        {
            ["ints"] = ints,
            ["floats"] = new Dictionary<string, float>(),
            ["strings"] = new Dictionary<string, string> { ["SimUmpConsentAnswer"] = "personalized" },
        };
        File.WriteAllText(Path.Combine(folder, SettingsStore.FileName), JsonSerializer.Serialize(data));
    }

    public void Dispose()
    {
        rewardWatch?.Dispose();
        if (World.Services.Find<MediationServices>() is { } services) World.DestroyImmediate(services.GameObject);
        Runtime.Dispose();
        World.Dispose();
        Network.Dispose();
        Store.Dispose();
        SynchronizationContext.SetSynchronizationContext(previousContext);
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
