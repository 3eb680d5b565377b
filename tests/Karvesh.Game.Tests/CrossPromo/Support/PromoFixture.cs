using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Platform;
using Karvesh.Engine.Storage;
using Karvesh.Engine.UI;
using Karvesh.Game.CrossPromo;

namespace Karvesh.Game.Tests.CrossPromo.Support;

/// <summary>
/// A headless world on a manual clock with an in-memory store, a fake web and a temporary data folder.
/// <see cref="Restart"/> starts a new world on the same store and folder, as the next run of the app would.
/// </summary>
public sealed class PromoFixture : IDisposable
{
    public const string BaseUrl = "https://promo.test/api";

    /// <param name="storeSeenByWorld">wraps the store the world (and so the client) uses, to watch how it is used</param>
    public PromoFixture(Func<ISettingsStore, ISettingsStore>? storeSeenByWorld = null)
    {
        wrapStore = storeSeenByWorld;
        DataPath = Path.Combine(Path.GetTempPath(), "karvesh-crosspromo-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        World = NewWorld();
        // Config requests get a 404 unless a test says otherwise; pictures a small PNG; events are accepted.
        Web.Handler = r => r switch
        {
            { Method: "POST" } => FakeWeb.Ok("{\"accepted\":true}"),
            _ when r.Url.StartsWith(Catalogue.PictureHost, StringComparison.Ordinal) => FakeWeb.Ok(Pictures.Png()),
            _ => FakeWeb.Fail(404),
        };
    }

    public ManualClock Clock { get; private set; } = new();

    public MemoryLogSink Log { get; private set; } = new();

    public SettingsStore Store { get; } = SettingsStore.InMemory();

    public FakeWeb Web { get; } = new();

    public RecordingPlatformServices Platform { get; private set; } = new();

    public string DataPath { get; }

    public string CacheDir => Path.Combine(DataPath, "CrossPromoCache");

    public World World { get; private set; }

    public int DataUpdatedRaised { get; private set; }

    public int TexturesRaised { get; private set; }

    /// <summary>Answers the configuration request with this body.</summary>
    public void ServeConfig(string body)
    {
        var previous = Web.Handler;
        Web.Handler = r => r.Method == "GET" && r.Url.Contains("/crosspromo?", StringComparison.Ordinal) ? FakeWeb.Ok(body) : previous(r);
    }

    public void FailEvents(int status = 500)
    {
        var previous = Web.Handler;
        Web.Handler = r => r.Method == "POST" ? FakeWeb.Fail(status) : previous(r);
    }

    /// <summary>Adds a manager (Awake runs now) and steps one frame so that its Start runs.</summary>
    public CrossPromoManager StartManager(Action<CrossPromoManager>? configure = null)
    {
        var manager = AddManager(configure);
        Frame();
        return manager;
    }

    public CrossPromoManager AddManager(Action<CrossPromoManager>? configure = null)
    {
        var manager = new CrossPromoManager { baseURL = BaseUrl, persistentDataPath = DataPath };
        configure?.Invoke(manager);
        return World.CreateObject("CrossPromo").AddComponent(manager);
    }

    /// <summary>A slot, inactive until the test turns it on; with a view it sits on a canvas, so it is really drawn.</summary>
    public CrossPromoHandler AddSlot(CrossPromoLocation location, bool withView = true)
    {
        GameObject go;
        if (withView)
        {
            canvas ??= World.Ui.CreateCanvas("Promo slots");
            var rect = World.Ui.CreateRect("Slot " + location, canvas.RectTransform);
            rect.SizeDelta = new System.Numerics.Vector2(300, 300);
            go = rect.GameObject;
            go.SetActive(false);
            go.AddComponent<RawImage>();
            go.AddComponent<Button>();
        }
        else
        {
            go = World.CreateObject("Slot " + location);
            go.SetActive(false);
        }
        return go.AddComponent(new CrossPromoHandler { location = location });
    }

    private Canvas? canvas;

    /// <summary>Writes a cache file as a finished download would.</summary>
    public void PutInCache(string adId, string type)
    {
        Directory.CreateDirectory(CacheDir);
        File.WriteAllBytes(Path.Combine(CacheDir, adId + "_" + type + ".png"), Pictures.Png());
    }

    public void Frame(double dt = 1.0 / 60.0)
    {
        Clock.Advance(dt);
        World.Step();
    }

    /// <summary>Runs code inside a frame, as the game would call it.</summary>
    public void OnMainLoop(Action action)
    {
        World.RunOnMainLoop(action);
        Frame();
    }

    /// <summary>Steps frames for up to this much game time.</summary>
    public void Run(double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += 1.0 / 60.0) Frame();
    }

    /// <summary>Steps until the condition holds, sleeping between frames for work off the frame thread.</summary>
    public bool RunUntil(Func<bool> condition, int timeoutMs = 10_000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline) return false;
            Frame();
            Thread.Sleep(1);
        }
        return true;
    }

    public bool RunUntilQuiet(CrossPromoManager manager, int timeoutMs = 10_000) =>
        RunUntil(() => manager.RunningFlows == 0, timeoutMs);

    public bool Has(LogLevel level, string message) => Log.Contains(level, message);

    public IReadOnlyList<string> Lines(LogLevel level, string fragment) => Log.Matching(level, fragment);

    /// <summary>Ends this run and starts the next one on the same store, data folder and web.</summary>
    public void Restart()
    {
        DisposeWorld();
        Clock = new ManualClock();
        Log = new MemoryLogSink();
        Platform = new RecordingPlatformServices();
        canvas = null;
        World = NewWorld();
    }

    private readonly Func<ISettingsStore, ISettingsStore>? wrapStore;

    private World NewWorld()
    {
        var settings = wrapStore is null ? Store : wrapStore(Store);
        var world = new World(new WorldOptions { Clock = Clock, Log = new Engine.Diagnostics.Log(LogLevel.Info, Log), Settings = settings, Web = Web, Platform = Platform });
        var events = CrossPromoEvents.Of(world);
        events.OnAdDataUpdated += CountData;
        events.OnAdTextureDownloaded += CountTextures;
        world.Step();
        return world;
    }

    private void CountData() => DataUpdatedRaised++;

    private void CountTextures() => TexturesRaised++;

    private void DisposeWorld()
    {
        var events = CrossPromoEvents.Of(World);
        events.OnAdDataUpdated -= CountData;
        events.OnAdTextureDownloaded -= CountTextures;
        World.Dispose();
    }

    public void Dispose()
    {
        DisposeWorld();
        try
        {
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
            // A picture write finishing late; the temp folder is cleaned by the system.
        }
    }
}
