/*
 * Covers how the cross-promotion manager gets, checks, stores and replaces its ad configuration,
 * plus the address rule, the single-instance rule and the values it keeps between runs. A test
 * usually prepares the store and the fake web first, then starts a manager, runs the world until
 * it is quiet, and reads the manager, store, log and request list. The order matters, since the
 * stored configuration is read at start. Restart on the fixture stands for a new run over the same
 * store.
 */
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Scenes;
using Karvesh.Game.CrossPromo;
using Karvesh.Game.Tests.CrossPromo.Support;

namespace Karvesh.Game.Tests.CrossPromo;

public sealed class ConfigurationTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so no store, log or cache directory content
    /// carries over; Dispose releases the fixture after each one.
    /// </summary>
    private readonly PromoFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Fetch_StoresBody_DropsThisGameInAnyCase_AndGroupsByPriorityInOrderOfAppearance()
    {
        // Three entries carry this game's own id in different casings and must vanish. Of the
        // rest, b and c share priority 2 and a has priority 0.
        var body = Catalogue.Json("cfg-7",
            Catalogue.Ad("b", priority: 2),
            Catalogue.Ad("self1", gameId: "karvesh"),
            Catalogue.Ad("a", priority: 0),
            Catalogue.Ad("self2", gameId: "KARVESH"),
            Catalogue.Ad("c", priority: 2),
            Catalogue.Ad("self3", gameId: "Karvesh"));
        fx.ServeConfig(body);

        var manager = fx.StartManager();
        Assert.True(fx.RunUntilQuiet(manager));

        Assert.True(fx.Has(LogLevel.Info, "Fetching ad config from: https://promo.test/api/crosspromo?gameId=Karvesh"));
        Assert.True(fx.Has(LogLevel.Info, "Ad config received: " + body));
        // The body is stored exactly as received, own-game entries included; those are filtered
        // from the grouped list.
        Assert.Equal(body, fx.Store.GetString(CrossPromoManager.CachedConfigKey));
        Assert.Equal("cfg-7", manager.ConfigId);
        // The groups keep the order in which their priority first appears, not numeric order: b
        // brings 2 before a brings 0.
        Assert.Equal([2, 0], manager.AdDataByPriority.Keys);
        Assert.Equal(["b", "c"], manager.AdDataByPriority[2].Select(a => a.adId));
        Assert.Equal(["a"], manager.AdDataByPriority[0].Select(a => a.adId));
        var b = manager.AdDataByPriority[2][0];
        Assert.Equal(("Game-b", "Game b", "https://store.test/b", Catalogue.PictureUrl("b", "square"), Catalogue.PictureUrl("b", "tall")),
            (b.gameId, b.gameName, b.gameUrl, b.squareImageUrl, b.tallImageUrl));
        Assert.Equal(new DateTime(2025, 3, 11, 8, 15, 0, DateTimeKind.Utc), b.lastUpdated);
        Assert.Equal(1, fx.DataUpdatedRaised);
    }

    /// <summary>
    /// The bodies fail at different depths: cut-off text, a root that is an array, a root that is
    /// null, a date that cannot be read, and text where a number belongs. Each must name its reason
    /// in the warning, and one bad field is enough to reject the whole fetched configuration.
    /// </summary>
    [Theory]
    [InlineData("{\"config\":{\"config_id\":\"cfg-x\"},\"ads\":[", "not valid JSON")]
    [InlineData("[1,2,3]", "not valid JSON")]
    [InlineData("null", "not a JSON object")]
    [InlineData("{\"config\":{\"config_id\":\"cfg-x\"},\"ads\":[{\"ad_id\":\"z\",\"update_time\":\"last tuesday\"}]}", "update_time \"last tuesday\"")]
    [InlineData("{\"config\":{\"config_id\":\"cfg-x\"},\"ads\":[{\"ad_id\":\"z\",\"priority_index\":\"high\"}]}", "not valid JSON")]
    public void UnreadableFetchedConfig_IsRejectedBeforeStoring_AndTheStoredOneStays(string badBody, string reason)
    {
        var good = Catalogue.Of(2, "cfg-good");
        // Must be in the store before the manager starts, so that there is a working configuration
        // for the bad body to endanger.
        fx.Store.SetString(CrossPromoManager.CachedConfigKey, good);
        fx.ServeConfig(badBody);

        var manager = fx.StartManager();
        Assert.True(fx.RunUntilQuiet(manager));

        var rejected = Assert.Single(fx.Lines(LogLevel.Warning, "Ad config rejected: "));
        Assert.Contains(reason, rejected);
        Assert.EndsWith(". Using cached config if available.", rejected);
        Assert.Equal(good, fx.Store.GetString(CrossPromoManager.CachedConfigKey));
        // The rejected bodies name cfg-x or no id, so cfg-good here shows that nothing of them was
        // applied.
        Assert.Equal("cfg-good", manager.ConfigId);
        Assert.Equal(["ad0", "ad1"], manager.AdDataByPriority[0].Select(a => a.adId));
    }

    [Fact]
    public void UnreadableStoredConfig_IsDiscardedAtStart_AndTheFetchStillRuns()
    {
        fx.Store.SetString(CrossPromoManager.CachedConfigKey, "{\"ads\":[{\"ad_id\":\"z\",\"update_time\":\"soon\"}]}");

        var manager = fx.StartManager();
        Assert.True(fx.RunUntilQuiet(manager));

        Assert.Single(fx.Lines(LogLevel.Warning, "Cached ad config discarded: "));
        // The key is removed rather than left in place; otherwise each later start would read and
        // report the same damage.
        Assert.False(fx.Store.HasKey(CrossPromoManager.CachedConfigKey));
        // No configuration is served in this test, so the fetch ends in a 404. The line proves
        // that the bad stored copy did not stop the fetch from being tried.
        Assert.True(fx.Has(LogLevel.Warning, "Error fetching ad config: HTTP 404. Using cached config if available."));
        Assert.Empty(manager.AdDataByPriority);

        // The next run is clean: no warning about the stored copy any more.
        fx.Restart();
        fx.StartManager();
        Assert.Empty(fx.Lines(LogLevel.Warning, "Cached ad config discarded: "));
    }

    [Fact]
    public void FetchFailure_ShowsTheStoredConfigWithPicturesFromDisk()
    {
        fx.Store.SetString(CrossPromoManager.CachedConfigKey, Catalogue.Of(3, "cfg-old"));
        fx.Web.Handler = _ => FakeWeb.Fail(500);
        // Added without running a frame, so the picture can be put in the cache directory before
        // the Frame call below lets the manager work.
        var manager = fx.AddManager();
        fx.PutInCache("ad1", "tall");
        fx.Frame();
        Assert.True(fx.RunUntilQuiet(manager));

        Assert.True(fx.Has(LogLevel.Warning, "Error fetching ad config: HTTP 500. Using cached config if available."));
        Assert.Equal("cfg-old", manager.ConfigId);
        // Shown once at start from the stored copy; the failure changes nothing, so nothing is decoded again.
        Assert.Equal(1, fx.DataUpdatedRaised);
        // Three entries are stored but one picture file exists, so one texture is raised, and no
        // request goes to the picture host.
        Assert.Equal(1, fx.TexturesRaised);
        Assert.Single(fx.Lines(LogLevel.Info, "Texture loaded from cache: "));
        Assert.Equal(0, fx.Web.Count("GET", Catalogue.PictureHost));
        // ad0 comes first in the list but has no picture on disk, so the selection passes over it
        // to ad1.
        Assert.Equal("ad1", manager.GetNextAd(CrossPromoLocation.MainMenu)?.adId);
    }

    [Theory]
    [InlineData("https://promo.example/api", true)]
    [InlineData("http://127.0.0.1:5080/api", true)]
    [InlineData("http://127.42.0.9/api", true)]
    [InlineData("http://[::1]:8080", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://promo.example/api", false)]
    [InlineData("http://192.168.1.10/api", false)]
    [InlineData("http://128.0.0.1/api", false)]
    [InlineData("ftp://127.0.0.1/api", false)]
    [InlineData("file:///tmp/promo", false)]
    [InlineData("promo.example/api", false)]
    [InlineData("", false)]
    public void ServiceAddress_NeedsHttpsExceptOnLoopback(string url, bool allowed) =>
        Assert.Equal(allowed, PromoAddress.IsAllowedServiceAddress(url));

    [Fact]
    public void PlainHttpBaseAddress_IsRefusedWithAWarning_AndNothingIsSent()
    {
        var manager = fx.StartManager(m => m.baseURL = "http://promo.example/api");
        Assert.True(fx.RunUntilQuiet(manager));

        // The count is exact, so a change in how often the address is checked or the refusal
        // logged shows up here.
        Assert.Equal(2, fx.Lines(LogLevel.Warning, "Cross-promotion address refused (HTTPS is required except on this machine): http://promo.example/api").Count);
        Assert.True(fx.Has(LogLevel.Warning, "Error fetching ad config: address refused: HTTPS required. Using cached config if available."));
        Assert.Empty(fx.Web.Requests);
    }

    [Fact]
    public void FirstManagerIsKept_ADuplicateDestroysItself_AndTheFirstSurvivesSceneLoads()
    {
        var first = fx.StartManager();
        var second = fx.AddManager();
        fx.Frame();

        Assert.Same(first, fx.World.Services.Find<CrossPromoManager>());
        Assert.False(second.IsAlive);
        // One fetch line for two managers shows that the duplicate went away before it asked the
        // service for anything.
        Assert.Single(fx.Lines(LogLevel.Info, "Fetching ad config from: "));

        fx.World.Scenes.Register(new DelegateSceneDefinition("Elsewhere", (_, _) => { }));
        Assert.True(fx.World.Scenes.LoadScene("Elsewhere"));
        fx.Frame();
        fx.Frame();
        Assert.True(first.IsAlive);
        Assert.Same(first, fx.World.Services.Find<CrossPromoManager>());
    }

    [Fact]
    public void PlayerId_IsMadeOnceAndKept_RotationIndexIsRead()
    {
        fx.Store.SetInt(CrossPromoManager.RotationIndexKey, 4);
        var manager = fx.StartManager();
        var id = manager.PlayerId;
        Assert.Matches("^player[1-9][0-9]{4}$", id);
        // The pattern alone would also let 99999 through; this range stops at 99998.
        Assert.InRange(int.Parse(id["player".Length..]), 10000, 99998);
        Assert.Equal(id, fx.Store.GetString(CrossPromoManager.PlayerIdKey));
        Assert.Equal(4, manager.rotationIndex);
        Assert.True(Directory.Exists(fx.CacheDir));

        // The store outlives the restart, so the second manager must read the id back instead of
        // making a new one.
        fx.Restart();
        Assert.Equal(id, fx.StartManager().PlayerId);
    }
}
