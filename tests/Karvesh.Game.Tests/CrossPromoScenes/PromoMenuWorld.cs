using Karvesh.Engine;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Input;
using Karvesh.Engine.Platform;
using Karvesh.Engine.Storage;
using Karvesh.Game.Ads.Service;
using Karvesh.Game.Campaign;
using Karvesh.Game.CrossPromo;
using Karvesh.Game.Scenes;
using Karvesh.Game.Scenes.UI;
using Karvesh.Game.Tests.CrossPromo.Support;
using Karvesh.Game.Tests.Spine;

namespace Karvesh.Game.Tests.CrossPromoScenes;

/// <summary>
/// The game's main menu, headless on a manual clock, with a stubbed promotion service behind a fake web and a
/// temporary data folder for the picture cache.
/// </summary>
public sealed class PromoMenuWorld : IDisposable
{
    public const string PromoUrl = "https://promo.test/api";

    public PromoMenuWorld()
    {
        DataPath = Path.Combine(Path.GetTempPath(), "karvesh-promomenu-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        World = new World(new WorldOptions { Clock = Clock, Log = new Log(LogLevel.Info, Memory), Settings = Settings, Web = Web, Platform = Platform, Input = Input });
        MediationServices.Provide(World, Reachability, platform: null);
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        GameScenes.RegisterAll(World, new GameConfig { Headless = true, ContentFolder = content, DataFolder = DataPath, PromoUrl = PromoUrl });
        // The service is down unless a test serves a catalogue; pictures always come back.
        Web.Handler = r => r.Url.StartsWith(Catalogue.PictureHost, StringComparison.Ordinal) ? FakeWeb.Ok(Pictures.Png(9, 16)) : FakeWeb.Fail(503);
    }

    public ManualClock Clock { get; } = new();

    public MemoryLogSink Memory { get; } = new();

    public ISettingsStore Settings { get; } = SettingsStore.InMemory();

    public FakeWeb Web { get; } = new();

    public SimulatedInputSource Input { get; } = new();

    public RecordingPlatformServices Platform { get; } = new();

    public FakeReachability Reachability { get; } = new();

    public World World { get; }

    public string DataPath { get; }

    public void ServeCatalogue(string body)
    {
        var previous = Web.Handler;
        Web.Handler = r => r.Method == "GET" && r.Url.StartsWith(PromoUrl + "/crosspromo?", StringComparison.Ordinal) ? FakeWeb.Ok(body)
            : r.Method == "POST" ? FakeWeb.Ok("{\"accepted\":true}")
            : previous(r);
    }

    public MainMenu OpenMenu()
    {
        World.Scenes.LoadImmediately(GameScenes.MainMenu);
        Step();
        return World.FindFirst<MainMenu>(includeInactive: true)!;
    }

    public PromoCard MainCard => World.Find(MainMenuScene.MainMenuPromoSlot)!.GetComponent<PromoCard>()!;

    public PromoCard SelectionCard(MainMenu menu) => menu.DifficultySelectionPanel!.GetComponentInChildren<PromoCard>(includeInactive: true)!;

    /// <summary>Presses and releases a key over two frames.</summary>
    public void Tap(Key key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(1 / 60.0);
            World.Step();
        }
    }

    /// <summary>Steps until every fetch, download and send is done (picture files are written off the frame thread).</summary>
    public void RunUntilQuiet()
    {
        var deadline = Environment.TickCount64 + 10_000;
        var manager = World.Services.Get<CrossPromoManager>();
        do
        {
            Step();
            Thread.Sleep(1);
            Assert.True(Environment.TickCount64 < deadline, "the promotion client never went quiet");
        }
        while (manager.RunningFlows > 0);
        Step(3);
    }

    public IEnumerable<string> Impressions(string location) =>
        Web.Requests.Where(r => r.Method == "POST" && r.BodyText.Contains("\"eventType\":\"impression\"", StringComparison.Ordinal)
            && r.BodyText.Contains("\"location\":\"" + location + "\"", StringComparison.Ordinal)).Select(r => r.BodyText);

    public void Dispose()
    {
        World.Dispose();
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
