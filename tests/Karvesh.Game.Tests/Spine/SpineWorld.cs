using Karvesh.Engine;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Input;
using Karvesh.Engine.Platform;
using Karvesh.Engine.Storage;
using Karvesh.Game.Ads.Service;
using Karvesh.Game.Campaign;
using Karvesh.Game.Platform;
using Karvesh.Game.Platform.Desktop;
using Karvesh.Game.Scenes;

namespace Karvesh.Game.Tests.Spine;

/// <summary>Reachability the test switches by hand; changes are raised at once, as on the main loop.</summary>
public sealed class FakeReachability : INetworkReachability
{
    public bool IsAvailable { get; set; } = true;

    public bool IsInternetActive { get; private set; } = true;

    public event Action<bool>? ConnectivityChanged;

    public int Subscribers => ConnectivityChanged?.GetInvocationList().Length ?? 0;

    public void Set(bool connected, bool notify = true)
    {
        IsInternetActive = connected;
        if (notify) ConnectivityChanged?.Invoke(connected);
    }
}

/// <summary>
/// A headless game on a manual clock at 60 frames a second, with the game's scenes registered, an initialised
/// in-memory analytics stand-in and fake reachability, all the world's own: tests run side by side.
/// </summary>
public sealed class SpineWorld : IDisposable
{
    public const double Frame = 1 / 60.0;

    public SpineWorld(bool analyticsInitialized = true)
    {
        Log = new Log(LogLevel.Info, Memory);
        World = new World(new WorldOptions { Clock = Clock, Log = Log, Settings = Settings, Input = Input, Platform = Platform });
        Analytics = new DesktopAnalytics(null, Log, () => new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        if (analyticsInitialized) Analytics.Initialize();
        var analytics = CampaignAnalytics.Of(World);
        analytics.Sdk = Analytics;
        analytics.Store = Settings;
        MediationServices.Provide(World, Reachability, platform: null);
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        GameScenes.RegisterAll(World, new GameConfig { Headless = true, ContentFolder = content });
    }

    public ManualClock Clock { get; } = new();

    public MemoryLogSink Memory { get; } = new();

    public Log Log { get; }

    public ISettingsStore Settings { get; } = SettingsStore.InMemory();

    public SimulatedInputSource Input { get; } = new();

    public RecordingPlatformServices Platform { get; } = new();

    public FakeReachability Reachability { get; } = new();

    public DesktopAnalytics Analytics { get; }

    public World World { get; }

    public IEnumerable<string> DesignEvents => Analytics.Events.Where(e => e.Kind == "design").Select(e => e.Id!);

    public void Step(int frames = 1, double seconds = Frame)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(seconds);
            World.Step();
        }
    }

    /// <summary>Steps until the real time has moved on by <paramref name="seconds"/>.</summary>
    public void Run(double seconds)
    {
        var frames = (int)Math.Round(seconds / Frame);
        Step(frames);
    }

    /// <summary>Presses and releases a key over two frames.</summary>
    public void Tap(Key key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }

    public T Find<T>() where T : class => World.FindFirst<T>(includeInactive: true) ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    public void Dispose()
    {
        World.Dispose();
        Analytics.Dispose();
    }
}
