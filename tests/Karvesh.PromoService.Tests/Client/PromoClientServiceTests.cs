/*
 * Runs the game's promotion client, hosted by ClientRun, against a TestServer that serves the
 * sample catalogue, and compares what the client logged and stored with what the service counted.
 * The constructor writes the catalogue into one temporary folder; a second folder holds the
 * client's settings and pictures. A test steps frames with RunUntilQuiet until the client has no
 * flows running, and asserts after that. The second test carries state across a restart: both runs
 * share the client folder, and both servers share the events file.
 */
using System.Text.Json;
using Karvesh.Engine.Diagnostics;
using Karvesh.Game.CrossPromo;
using Karvesh.PromoService.Sample;
using Karvesh.PromoService.Tests.Support;

namespace Karvesh.PromoService.Tests.Client;

/// <summary>The game's promotion client against the real service over loopback.</summary>
public sealed class PromoClientServiceTests : IDisposable
{
    private readonly TempFolder serviceData = new();
    private readonly TempFolder clientData = new();

    /// <summary>
    /// The catalogue has to be in the folder before a test starts its server. xUnit builds a new
    /// instance for every test, so both folders begin empty each time.
    /// </summary>
    public PromoClientServiceTests() => SampleCatalogue.Write(serviceData.Path);

    public void Dispose()
    {
        serviceData.Dispose();
        clientData.Dispose();
    }

    private static async Task<JsonElement> StatsAsync(TestServer server)
    {
        var text = await server.Client.GetStringAsync("events/stats");
        // Clone detaches the element from the parsed document, so callers can keep reading it
        // after this method returns.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    [Fact]
    public async Task FetchesStoresAndDownloads_ThenReportsImpressionsAndClicks()
    {
        await using var server = await TestServer.StartAsync(serviceData.Path, serviceData.File("events.db"));
        // Declared after the server, so it is disposed first and the client never outlives the
        // service it talks to.
        using var run = new ClientRun(clientData.Path, server.Server.BaseUrl);
        Assert.True(run.RunUntilQuiet());

        Assert.Equal(SampleCatalogue.ConfigId, run.Manager.ConfigId);
        Assert.Contains("\"config_id\":\"" + SampleCatalogue.ConfigId + "\"", run.Store.GetString(CrossPromoManager.CachedConfigKey));
        var ids = run.Manager.AdDataByPriority.Values.SelectMany(l => l).Select(a => a.adId).ToArray();
        Assert.Equal(6, ids.Length);
        // The service sends the asking game's own entry as well; its absence here shows that the
        // client filtered it out.
        Assert.DoesNotContain("operation-karvesh", ids);
        // The first pass: both pictures of the first three entries.
        Assert.Equal(
            ["lantern-ferry_square.png", "lantern-ferry_tall.png", "orbital-beekeeper_square.png", "orbital-beekeeper_tall.png", "saltmarsh-couriers_square.png", "saltmarsh-couriers_tall.png"],
            Directory.GetFiles(run.CacheDir).Select(Path.GetFileName).Order());

        var menu = run.AddSlot(CrossPromoLocation.MainMenu);
        var pause = run.AddSlot(CrossPromoLocation.GamePause);
        Assert.True(menu.IsShowing && pause.IsShowing);
        // Two slots open at once must not show the same game.
        Assert.NotEqual(menu.CurrentAd!.adId, pause.CurrentAd!.adId);
        // The sample's 432×768 tall picture, kept at the size the menu's card draws it.
        Assert.Equal(CrossPromoManager.TallPictureBounds, (menu.ShownPicture!.Width, menu.ShownPicture.Height));
        run.OnMainLoop(menu.OnAdClicked);
        // Read straight after the click's frame, before RunUntilQuiet steps further frames, so it
        // names the entry the click was about.
        var clicked = menu.CurrentAd.adId;
        Assert.True(run.RunUntilQuiet());

        Assert.Equal(["https://store.example.com/tolvane/" + clicked], run.Platform.OpenedUrls);
        // The number of impressions depends on how many frames ran, so only a floor of one per
        // slot is fixed. The exact check is that sent, acknowledged and stored counts agree.
        var impressions = run.Lines.Matching(LogLevel.Info, "Sending impression event").Count;
        Assert.True(impressions >= 2);
        Assert.Equal(impressions, run.Lines.CountOf(LogLevel.Info, "Event impression sent successfully"));
        var stats = await StatsAsync(server);
        Assert.Equal(impressions, stats.GetProperty("byType").GetProperty("impression").GetInt32());
        Assert.Equal(1, stats.GetProperty("byType").GetProperty("click").GetInt32());
        Assert.Equal(1, stats.GetProperty("byAd").GetProperty(clicked).GetProperty("click").GetInt32());
        // An emptied queue is stored as an empty JSON array, so this proves nothing waits for a
        // retry.
        Assert.Equal("[]", run.Store.GetString(CrossPromoManager.EventQueueKey));
    }

    [Fact]
    public async Task EventsThatFailAreQueued_AndTheNextStartSendsThem()
    {
        var events = serviceData.File("events.db");
        AdData entry;
        // Not a using declaration, because the test stops this server halfway through to cause the
        // outage.
        var server = await TestServer.StartAsync(serviceData.Path, events);
        using (var run = new ClientRun(clientData.Path, server.Server.BaseUrl))
        {
            Assert.True(run.RunUntilQuiet());
            entry = run.Manager.AdDataByPriority.Values.First()[0];
            // Stopped after the fetch has finished, so the configuration is loaded and the event
            // is the one thing that fails.
            await server.DisposeAsync();

            run.OnMainLoop(() => run.Manager.TrackImpression(entry, CrossPromoLocation.GameLose));
            // Allows more than the default 20 seconds, since the flow stays running through all
            // three attempts.
            Assert.True(run.RunUntilQuiet(30_000));

            var failures = run.Lines.Matching(LogLevel.Warning, "Error sending event (attempt ");
            Assert.Equal(3, failures.Count);
            Assert.All(failures, f => Assert.Contains("connection refused", f));
            Assert.Equal(1, run.Lines.CountOf(LogLevel.Error, "Failed to send event after 3 attempts. Adding to queue for later retry."));
            Assert.Equal(1, run.Manager.QueuedEventCount);
        }

        // Opens the same events file, so an event stored twice would show in the counts below. The
        // new client run takes its address from this server and finds the queued event in the
        // shared client folder.
        await using var restarted = await TestServer.StartAsync(serviceData.Path, events);
        using var next = new ClientRun(clientData.Path, restarted.Server.BaseUrl);
        Assert.True(next.RunUntilQuiet());

        Assert.Equal("[]", next.Store.GetString(CrossPromoManager.EventQueueKey));
        Assert.Equal(1, next.Lines.CountOf(LogLevel.Info, "Event impression sent successfully"));
        var stats = await StatsAsync(restarted);
        Assert.Equal(1, stats.GetProperty("byAd").GetProperty(entry.adId).GetProperty("impression").GetInt32());
        // Single fails unless exactly one event was stored. No slot was added in either run, so
        // the tracked impression is the sole source of events.
        var line = JsonDocument.Parse((await restarted.StoredLinesAsync()).Single()).RootElement;
        // GameLose is sent in lower case, and the picture type and configuration id must survive
        // the queue and the restart.
        Assert.Equal(("gamelose", "square", SampleCatalogue.ConfigId), (line.GetProperty("location").GetString(), line.GetProperty("imageType").GetString(), line.GetProperty("configId").GetString()));
    }
}
