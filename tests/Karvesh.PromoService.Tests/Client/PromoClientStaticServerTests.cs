/*
 * Checks how the promotion client copes with a host that can serve files but takes no events, and
 * with one that breaks down. The constructor fills a StaticFileServer with a three-entry
 * catalogue, small pictures for two entries and oversized ones for the third. One test covers a
 * healthy server and a refused click. The other lets a first run fill the settings store and
 * picture cache, switches the server into a failure, and expects a second run on the same folder
 * to live off what was saved.
 */
using System.Text.Json;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Graphics.Imaging;
using Karvesh.Game.CrossPromo;
using Karvesh.PromoService.Tests.Support;

namespace Karvesh.PromoService.Tests.Client;

/// <summary>The client against a plain static file server, healthy and then failing in the usual ways.</summary>
public sealed class PromoClientStaticServerTests : IDisposable
{
    private readonly TempFolder clientData = new();
    private readonly StaticFileServer files = new();

    public PromoClientStaticServerTests()
    {
        // Four bytes per pixel, so 16 × 24 pixels need 1536 bytes. The one encoded picture serves
        // all four small files, as the tests look at names and counts and not at content.
        var png = ImageCodec.EncodePng(new ImageData(16, 24, new byte[16 * 24 * 4]));
        // The serializer writes these property names unchanged, so they must match the catalogue's
        // JSON names exactly.
        object Ad(string id, int priority) => new
        {
            ad_id = id,
            game_id = "Game-" + id,
            game_name = "Game " + id,
            game_url = "https://store.example.com/" + id,
            promo_image_square = $"{files.BaseUrl}/pictures/{id}_square.png",
            promo_image_tall = $"{files.BaseUrl}/pictures/{id}_tall.png",
            update_time = "2025-04-02T09:30:00Z",
            priority_index = priority,
        };
        Catalogue = JsonSerializer.Serialize(new
        {
            config = new { config_id = "static-1", game_id = "Karvesh", update_time = "2025-06-01T07:00:00Z" },
            ads = new[] { Ad("alpha", 0), Ad("beta", 1), Ad("huge", 2) },
        });
        // The query is part of the key: the server compares path and query as one string, so a
        // request with another game id gets 404.
        files.Add("/crosspromo?gameId=Karvesh", Catalogue);
        foreach (var id in new[] { "alpha", "beta" })
        {
            files.Add($"/pictures/{id}_square.png", png, "image/png");
            files.Add($"/pictures/{id}_tall.png", png, "image/png");
        }
        // Over the client's picture limit.
        var huge = new byte[(int)CrossPromoManager.MaxPictureBytes + 4096];
        // The data starts as a real PNG, so the size and not the format is what the client has to
        // object to.
        png.CopyTo(huge, 0);
        files.Add("/pictures/huge_square.png", huge, "image/png");
        files.Add("/pictures/huge_tall.png", huge, "image/png");
    }

    public string Catalogue { get; }

    /// <summary>
    /// The "stopped" case has already disposed the server by now; its Dispose ignores the second
    /// call.
    /// </summary>
    public void Dispose()
    {
        files.Dispose();
        clientData.Dispose();
    }

    [Fact]
    public void GetsWork_OversizedPicturesAreRefused_AndAPostTheServerRefusesIsDropped()
    {
        using var run = new ClientRun(clientData.Path, files.BaseUrl);
        Assert.True(run.RunUntilQuiet());

        Assert.Equal("static-1", run.Manager.ConfigId);
        // The stored copy must equal the served text character for character, not merely hold the
        // same values.
        Assert.Equal(Catalogue, run.Store.GetString(CrossPromoManager.CachedConfigKey));
        Assert.Equal(["alpha_square.png", "alpha_tall.png", "beta_square.png", "beta_tall.png"], Directory.GetFiles(run.CacheDir).Select(Path.GetFileName).Order());
        // One error for the square and one for the tall picture of "huge", which is why the cache
        // above holds four files and not six.
        Assert.Equal(2, run.Lines.CountOf(LogLevel.Error, $"Error downloading texture: body exceeds {CrossPromoManager.MaxPictureBytes} bytes"));

        var entry = run.Manager.GetNextAd(CrossPromoLocation.GameWin)!;
        run.OnMainLoop(() => run.Manager.TrackClick(entry, CrossPromoLocation.GameWin));
        Assert.True(run.RunUntilQuiet(30_000));

        // A static server answers 405 to a POST: it will never take the event, so it is not retried or kept.
        Assert.Equal(1, files.PostsRefused);
        Assert.Equal(
            [$"Event click for ad {entry.adId} refused by the service (HTTP 405), dropped"],
            run.Lines.Matching(LogLevel.Warning, "refused by the service"));
        Assert.Empty(run.Lines.Matching(LogLevel.Warning, "Error sending event"));
        Assert.Equal("[]", run.Store.GetString(CrossPromoManager.EventQueueKey));
    }

    /// <summary>
    /// Each row pairs a way of failing with text the client's warning must contain.
    /// </summary>
    [Theory]
    [InlineData("stopped", "connection refused")]
    [InlineData("slow", "timeout")]
    [InlineData("500", "HTTP 500")]
    [InlineData("truncated", "connection")]
    public void WhenTheServerFails_TheClientKeepsItsCachedConfiguration(string failure, string reason)
    {
        // The healthy run must be disposed before the failure starts: disposal writes out the
        // store that the second run reads.
        using (var first = new ClientRun(clientData.Path, files.BaseUrl))
            Assert.True(first.RunUntilQuiet());

        switch (failure)
        {
            case "stopped": files.Dispose(); break;
            case "slow": files.Mode = StaticFileServer.Behaviour.Slow; break;
            case "500": files.Mode = StaticFileServer.Behaviour.ServerError; break;
            default: files.Mode = StaticFileServer.Behaviour.Truncated; break;
        }

        // Half a second is well below the three seconds the Slow mode waits, so that case ends in
        // a timeout without holding up the test.
        using var run = new ClientRun(clientData.Path, files.BaseUrl, timeoutSeconds: 0.5);
        Assert.True(run.RunUntilQuiet());

        // Single also shows that a failed fetch is reported once per start.
        var warning = Assert.Single(run.Lines.Matching(LogLevel.Warning, "Error fetching ad config: "));
        Assert.Contains(reason, warning);
        Assert.EndsWith(". Using cached config if available.", warning);
        Assert.Equal(Catalogue, run.Store.GetString(CrossPromoManager.CachedConfigKey));
        Assert.Equal("static-1", run.Manager.ConfigId);
        // The four pictures on disk, loaded for the stored copy at start; the failed fetch changes nothing to reload.
        Assert.Equal(4, run.Lines.Matching(LogLevel.Info, "Texture loaded from cache: ").Count);
        var slot = run.AddSlot(CrossPromoLocation.MainMenu);
        // The slot has to fill from the stored configuration and the pictures on disk, since the
        // server is still failing.
        Assert.True(slot.IsShowing);
    }
}
