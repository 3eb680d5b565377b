using Karvesh.Engine;
using Karvesh.Engine.Input;
using Karvesh.Engine.Storage;
using Karvesh.Game.Ads.Service;
using Karvesh.Game.Platform;
using Karvesh.Game.Scenes;
using Karvesh.Game.Scenes.Ads;
using Karvesh.Game.Tests.Spine;

namespace Karvesh.Game.Tests.Ads;

/// <summary>
/// The headless game as the program starts it (process services, simulated ad networks from an ad-sim file,
/// every scene registered) on a manual clock, ready to open the boot scene.
/// </summary>
public sealed class BootGame : IDisposable
{
    public const double Frame = 1 / 60.0;

    private readonly string simPath;
    private readonly SynchronizationContext? previousContext;

    /// <param name="autoplay">The automated player plays, with the difficulty and the intro choice given.</param>
    public BootGame(string adSimJson, bool autoplay = false, int autoplayDifficulty = 1, bool autoplaySkipIntro = false)
    {
        simPath = Path.Combine(Path.GetTempPath(), "karvesh-adsim-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(simPath, adSimJson);
        World = new World(new WorldOptions { Clock = Clock, Log = Log, Settings = Settings, Input = Input });
        // The test thread plays the main thread: what it starts resumes in the frame loop.
        previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(World.MainLoopContext);
        Runtime = GameRuntime.Start(World, new GameConfig
        {
            Headless = true,
            ContentFolder = Path.Combine(AppContext.BaseDirectory, "content"),
            AdSimPath = simPath,
            Autoplay = autoplay,
            AutoplayDifficulty = autoplayDifficulty,
            AutoplaySkipIntro = autoplaySkipIntro,
        });
        // The machine's own network must not decide these tests.
        World.Services.Set<INetworkReachability>(Reachability);
    }

    public ManualClock Clock { get; } = new();

    public RecordingLog Log { get; } = new();

    public ISettingsStore Settings { get; } = SettingsStore.InMemory();

    public SimulatedInputSource Input { get; } = new();

    public FakeReachability Reachability { get; } = new();

    public World World { get; }

    public GameRuntime Runtime { get; }

    public HeadlessAdPresenter Presenter => (HeadlessAdPresenter)Runtime.Ads.Presenter;

    public MediationServices Services => World.Services.Find<MediationServices>() ?? throw new InvalidOperationException("no MediationServices");

    public AdsService Ads => Services.AdsService ?? throw new InvalidOperationException("no AdsService");

    /// <summary>Design event ids in the order they were sent.</summary>
    public List<string> Designs => Runtime.Analytics.Events.Where(e => e.Kind == "design").Select(e => e.Id!).ToList();

    public void Boot()
    {
        World.Scenes.LoadImmediately(GameScenes.Boot);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(Frame);
            World.Step();
        }
    }

    public void Run(double seconds) => Step((int)Math.Ceiling(seconds / Frame - 1e-9));

    /// <summary>Design ids must appear in this order (others may come between).</summary>
    public void AssertInOrder(IReadOnlyList<string> all, params string[] expected)
    {
        var at = -1;
        foreach (var e in expected)
        {
            var next = all.ToList().FindIndex(at + 1, x => x == e);
            Assert.True(next > at, $"'{e}' missing or out of order in:\n{string.Join("\n", all)}");
            at = next;
        }
    }

    /// <summary>The usual ad-sim file with a few values replaced: always fill, never fail a show, fixed seed.</summary>
    public static string Sim(bool admobInitFails = false, bool maxInitFails = false, string geography = "NotEEA") => $$"""
        {
          "seed": 5,
          "admob": { "initSeconds": 0.5, "initFails": {{Bool(admobInitFails)}},
            "interstitial": { "minLoadSeconds": 0.2, "maxLoadSeconds": 0.2, "fillRate": 1, "showFailRate": 0, "closeDelaySeconds": 3 },
            "rewarded": { "minLoadSeconds": 0.2, "maxLoadSeconds": 0.2, "fillRate": 1, "showFailRate": 0, "closeDelaySeconds": 2, "countdownSeconds": 6 } },
          "max": { "initSeconds": 1, "initFails": {{Bool(maxInitFails)}}, "networks": ["AppLovin"],
            "interstitial": { "minLoadSeconds": 0.3, "maxLoadSeconds": 0.3, "fillRate": 1, "showFailRate": 0, "closeDelaySeconds": 3 },
            "rewarded": { "minLoadSeconds": 0.3, "maxLoadSeconds": 0.3, "fillRate": 1, "showFailRate": 0, "closeDelaySeconds": 2, "countdownSeconds": 6 } },
          "ump": { "geography": "{{geography}}", "updateSeconds": 0.1 }
        }
        """;

    private static string Bool(bool b) => b ? "true" : "false";

    public void Dispose()
    {
        if (World.Services.Find<MediationServices>() is { } services) World.DestroyImmediate(services.GameObject);
        Runtime.Dispose();
        World.Dispose();
        SynchronizationContext.SetSynchronizationContext(previousContext);
        File.Delete(simPath);
    }
}
