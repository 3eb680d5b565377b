using Karvesh.Engine;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Net;
using Karvesh.Engine.Platform;
using Karvesh.Engine.Storage;
using Karvesh.Game.CrossPromo;

namespace Karvesh.PromoService.Tests.Client;

/// <summary>
/// One run of the game's promotion client over real HTTP: a headless world on a manual clock, the real web
/// requests and the real settings store in a data folder. Disposing ends the run and writes the store out,
/// so a new run on the same folder is the app's next start.
/// </summary>
public sealed class ClientRun : IDisposable
{
    private readonly SettingsStore store;
    private readonly WebRequests web;
    private readonly Log log;

    public ClientRun(string dataFolder, string baseUrl, double timeoutSeconds = 5)
    {
        DataFolder = dataFolder;
        log = new Log(LogLevel.Info, Lines);
        store = new SettingsStore(dataFolder, log);
        web = new WebRequests(log);
        World = new World(new WorldOptions { Clock = Clock, Log = log, Settings = store, Web = web, Platform = Platform });
        World.Step();
        Manager = World.CreateObject("CrossPromo").AddComponent(new CrossPromoManager
        {
            baseURL = baseUrl,
            persistentDataPath = dataFolder,
            requestTimeoutSeconds = timeoutSeconds,
        });
        Frame();
    }

    public string DataFolder { get; }

    public ManualClock Clock { get; } = new();

    public MemoryLogSink Lines { get; } = new();

    public RecordingPlatformServices Platform { get; } = new();

    public World World { get; }

    public CrossPromoManager Manager { get; }

    public ISettingsStore Store => store;

    public string CacheDir => Path.Combine(DataFolder, "CrossPromoCache");

    public void Frame()
    {
        Clock.Advance(1.0 / 60.0);
        World.Step();
    }

    /// <summary>Steps frames, sleeping a little between them, until the condition holds.</summary>
    public bool RunUntil(Func<bool> condition, int timeoutMs = 20_000)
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

    public bool RunUntilQuiet(int timeoutMs = 20_000) => RunUntil(() => Manager.RunningFlows == 0, timeoutMs);

    public void OnMainLoop(Action action)
    {
        World.RunOnMainLoop(action);
        Frame();
    }

    /// <summary>A slot on a canvas, as the menus place them: it is drawn, so it reports its impressions.</summary>
    public CrossPromoHandler AddSlot(CrossPromoLocation location)
    {
        canvas ??= World.Ui.CreateCanvas("Promo slots");
        var rect = World.Ui.CreateRect("Slot " + location, canvas.RectTransform);
        rect.SizeDelta = new System.Numerics.Vector2(300, 300);
        rect.GameObject.AddComponent<Karvesh.Engine.UI.RawImage>();
        rect.GameObject.AddComponent<Karvesh.Engine.UI.Button>();
        return rect.GameObject.AddComponent(new CrossPromoHandler { location = location });
    }

    private Karvesh.Engine.UI.Canvas? canvas;

    public void Dispose()
    {
        World.Dispose();
        web.Dispose();
        store.Dispose();
        log.Dispose();
    }
}
