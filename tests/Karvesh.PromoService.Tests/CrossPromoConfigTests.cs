/*
 * Tests the service's catalogue endpoint over HTTP: the JSON it serves, the requests and
 * catalogues it refuses, and the picture addresses it builds. Tests of good data share the sample
 * folder from the class fixture but keep events in a temporary folder of their own; the others
 * write a small catalogue.json with a dummy picture into a fresh folder. Each starts its own
 * TestServer, requests "crosspromo" and inspects the parsed answer. ErrorOf reads the message from
 * a refusal.
 */
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Karvesh.PromoService.Config;
using Karvesh.PromoService.Sample;
using Karvesh.PromoService.Tests.Support;

namespace Karvesh.PromoService.Tests;

public sealed partial class CrossPromoConfigTests(SampleFolderFixture sample) : IClassFixture<SampleFolderFixture>
{
    /// <summary>
    /// Accepts whole seconds in UTC, such as 2025-04-02T09:30:00Z; a fraction of a second or an
    /// offset like +02:00 does not match.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}Z$")]
    private static partial Regex UtcTime();

    [Fact]
    public async Task Serves_every_entry_with_absolute_picture_addresses_on_the_servers_own_port()
    {
        // The sample folder is shared by the class, so events go elsewhere and leave nothing
        // behind for the next test.
        using var events = new TempFolder();
        await using var server = await TestServer.StartAsync(sample.Path, events.File("e.jsonl"));

        var response = await server.Client.GetAsync("crosspromo?gameId=Karvesh");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var root = document.RootElement;

        var config = root.GetProperty("config");
        Assert.Equal(SampleCatalogue.ConfigId, config.GetProperty("config_id").GetString());
        Assert.Equal("Karvesh", config.GetProperty("game_id").GetString());
        Assert.Matches(UtcTime(), config.GetProperty("update_time").GetString());

        var ads = root.GetProperty("ads").EnumerateArray().ToList();
        // The asking game's own entry is served too: dropping it is the client's job.
        Assert.Equal(SampleCatalogue.Games.Select(g => g.Slug), ads.Select(a => a.GetProperty("ad_id").GetString()));
        Assert.Contains(ads, a => a.GetProperty("game_id").GetString() == "Karvesh");

        var first = ads[0];
        var game = SampleCatalogue.Games[0];
        Assert.Equal(SampleCatalogue.ConfigId, first.GetProperty("config_id").GetString());
        Assert.Equal(game.GameId, first.GetProperty("game_id").GetString());
        Assert.Equal(game.Name, first.GetProperty("game_name").GetString());
        Assert.StartsWith("https://", first.GetProperty("game_url").GetString());
        // The catalogue names a bare file, and the service must turn it into a full address under
        // its own base address and /pictures/.
        Assert.Equal(server.Server.BaseUrl + "/pictures/" + game.SquareFile, first.GetProperty("promo_image_square").GetString());
        Assert.Equal(server.Server.BaseUrl + "/pictures/" + game.TallFile, first.GetProperty("promo_image_tall").GetString());
        Assert.Equal(game.UpdateTime, first.GetProperty("update_time").GetString());
        // Checks that the priority is a JSON number and not a string; its value is left open.
        Assert.Equal(JsonValueKind.Number, first.GetProperty("priority_index").ValueKind);

        foreach (var ad in ads)
        {
            Assert.Matches(UtcTime(), ad.GetProperty("update_time").GetString());
            // The address is absolute, so HttpClient uses it as it stands and ignores its base
            // address. This proves that the served address really leads to a picture.
            var picture = await server.Client.GetAsync(ad.GetProperty("promo_image_tall").GetString());
            Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
        }
    }

    /// <summary>
    /// Covers a missing parameter, an empty one, and one that decodes to a single space.
    /// </summary>
    [Theory]
    [InlineData("crosspromo")]
    [InlineData("crosspromo?gameId=")]
    [InlineData("crosspromo?gameId=%20")]
    public async Task A_request_without_a_game_id_is_refused(string path)
    {
        using var events = new TempFolder();
        await using var server = await TestServer.StartAsync(sample.Path, events.File("e.jsonl"));

        var response = await server.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("gameId", await ErrorOf(response));
    }

    [Theory]
    [InlineData(null, "no catalogue.json")]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("""{"config_id":"c","ads":[{"ad_id":"a","game_id":"G","game_name":"N","game_url":"https://x","promo_image_square":"gone.png","promo_image_tall":"t.png"}]}""", "gone.png")]
    [InlineData("""{"config_id":"c","ads":[{"ad_id":"a","game_id":"G","game_name":"N","game_url":"https://x","promo_image_square":"../t.png","promo_image_tall":"t.png"}]}""", "promo_image_square")]
    [InlineData("""{"config_id":"c","ads":[{"game_id":"G","game_name":"N","game_url":"https://x","promo_image_square":"t.png","promo_image_tall":"t.png"}]}""", "ads[0].ad_id")]
    [InlineData("""{"config_id":"c","update_time":"soon","ads":[]}""", "update_time")]
    [InlineData("""{"config_id":"c","ads":[{"ad_id":"","game_id":"G","game_name":"N","game_url":"https://x","promo_image_square":"t.png","promo_image_tall":"t.png"}]}""", "ads[0].ad_id is missing or empty")]
    [InlineData("""{"config_id":"c","ads":[{"ad_id":"@129","game_id":"G","game_name":"N","game_url":"https://x","promo_image_square":"t.png","promo_image_tall":"t.png"}]}""", "ads[0].ad_id is 129 characters long")]
    [InlineData("""{"config_id":"c","ads":[{"ad_id":"a","game_id":"@129","game_name":"N","game_url":"https://x","promo_image_square":"t.png","promo_image_tall":"t.png"}]}""", "ads[0].game_id is 129 characters long")]
    [InlineData("""{"config_id":"@129","ads":[]}""", "config_id is 129 characters long")]
    [InlineData("""{"config_id":"c","ads":[{"ad_id":"\ud800","game_id":"G","game_name":"N","game_url":"https://x","promo_image_square":"t.png","promo_image_tall":"t.png"}]}""", "catalogue.json is not valid JSON")]
    public async Task A_missing_or_broken_catalogue_answers_503_until_it_is_fixed(string? catalogue, string reason)
    {
        using var data = new TempFolder();
        // Three arbitrary bytes are enough: the service has to find the file, and the repaired
        // catalogue below is served without it being a real picture.
        await File.WriteAllBytesAsync(data.File("t.png"), [1, 2, 3]);
        if (catalogue is not null)
        {
            // The marker is replaced in the raw text before writing; rows without it are written
            // unchanged.
            await File.WriteAllTextAsync(data.File(CatalogueLoader.FileName), catalogue.Replace("@129", new string('i', 129)));
        }

        // The server must start despite the bad catalogue, so the problem shows up in the answer
        // to a request and not as a failed start.
        await using var server = await TestServer.StartAsync(data.Path);

        var response = await server.Client.GetAsync("crosspromo?gameId=Karvesh");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        Assert.Contains(reason, await ErrorOf(response));

        // The catalogue is re-read when it changes, so the fix needs no restart.
        await File.WriteAllTextAsync(data.File(CatalogueLoader.FileName),
            """{"config_id":"fixed","ads":[{"ad_id":"a","game_id":"G","game_name":"N","game_url":"https://x","promo_image_square":"t.png","promo_image_tall":"t.png"}]}""");
        // Moves the write time five seconds ahead, so the repaired file cannot carry the same time
        // as the broken one even when both writes fall within one tick of the file system's clock.
        File.SetLastWriteTimeUtc(data.File(CatalogueLoader.FileName), DateTime.UtcNow.AddSeconds(5));
        var fixedResponse = await server.Client.GetAsync("crosspromo?gameId=Karvesh");
        Assert.Equal(HttpStatusCode.OK, fixedResponse.StatusCode);
    }

    [Fact]
    public async Task Under_a_base_path_every_route_and_picture_address_carries_the_prefix()
    {
        using var data = new TempFolder();
        await File.WriteAllBytesAsync(data.File("t.png"), [1, 2, 3]);
        await File.WriteAllTextAsync(data.File(CatalogueLoader.FileName),
            """{"config_id":"c","ads":[{"ad_id":"a","game_id":"G","game_name":"N","game_url":"https://x","promo_image_square":"https://cdn.example.com/a_sq.png","promo_image_tall":"t.png","priority_index":4}]}""");
        // Passed as "api/", without a leading slash and with a trailing one; the base address must
        // still end in "/api".
        await using var server = await TestServer.StartAsync(data.Path, basePath: "api/");

        Assert.EndsWith("/api", server.Server.BaseUrl);
        // No entry belongs to a game called Other, yet the whole catalogue is served: the id has
        // to be present but need not be known.
        using var document = JsonDocument.Parse(await server.Client.GetStringAsync("crosspromo?gameId=Other"));
        var ad = document.RootElement.GetProperty("ads")[0];
        Assert.Equal(server.Server.BaseUrl + "/pictures/t.png", ad.GetProperty("promo_image_tall").GetString());
        // An address that is already absolute passes through untouched, whereas the bare t.png
        // above gains the server's prefix.
        Assert.Equal("https://cdn.example.com/a_sq.png", ad.GetProperty("promo_image_square").GetString());
        Assert.Equal(4, ad.GetProperty("priority_index").GetInt32());

        Assert.Equal("ok", await server.Client.GetStringAsync("health"));
        // The leading slash replaces the whole path of the base address, so /api is lost and the
        // request goes to the server's root, where no route may answer.
        var root = new Uri(server.Server.BaseAddress, "/health");
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync(root)).StatusCode);
    }

    [Fact]
    public async Task Ids_of_the_longest_length_events_accept_are_served_and_their_events_accepted()
    {
        using var data = new TempFolder();
        await File.WriteAllBytesAsync(data.File("t.png"), [1, 2, 3]);
        // 128 is the longest id allowed; the broken-catalogue test shows that 129 is refused.
        // Catalogue and event endpoint must agree on this limit, or the game would be given ids
        // whose events are then turned away.
        string adId = new('a', 128), gameId = new('g', 128), configId = new('c', 128);
        // With two dollar signs, single braces are plain JSON and double braces insert a value.
        await File.WriteAllTextAsync(data.File(CatalogueLoader.FileName),
            $$"""{"config_id":"{{configId}}","ads":[{"ad_id":"{{adId}}","game_id":"{{gameId}}","game_name":"N","game_url":"https://x","promo_image_square":"t.png","promo_image_tall":"t.png"}]}""");
        await using var server = await TestServer.StartAsync(data.Path);

        using var document = JsonDocument.Parse(await server.Client.GetStringAsync("crosspromo?gameId=Karvesh"));
        var ad = document.RootElement.GetProperty("ads")[0];
        Assert.Equal(adId, ad.GetProperty("ad_id").GetString());

        // What the game would send for this entry is exactly what the event endpoint takes.
        var body = new System.Text.Json.Nodes.JsonObject
        {
            ["adId"] = ad.GetProperty("ad_id").GetString(),
            ["gameId"] = ad.GetProperty("game_id").GetString(),
            ["playerId"] = "player48213",
            ["eventType"] = "click",
            ["location"] = "gamelose",
            ["imageType"] = "square",
            ["configId"] = document.RootElement.GetProperty("config").GetProperty("config_id").GetString(),
        }.ToJsonString();
        // The ids in the body come from the served answer and not from the local variables, so the
        // test covers the full path from catalogue to event.
        var response = await server.Client.PostAsync("track-event", TrackEventTests.Json(body));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    /// <summary>
    /// With null the addresses must start with the server's own base address; otherwise they must
    /// start with the configured public one.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("https://promo.example.com/api/")]
    public async Task Picture_addresses_never_follow_the_requests_host_header(string? publicUrl)
    {
        using var events = new TempFolder();
        await using var server = await TestServer.StartAsync(sample.Path, events.File("e.db"), configure: o => o.PublicUrl = publicUrl);
        var expected = (publicUrl?.TrimEnd('/') ?? server.Server.BaseUrl) + "/pictures/";

        // Null leaves the header to HttpClient as the ordinary case. The others try a foreign
        // name, a foreign name with a port, and the loopback address with a wrong port.
        foreach (var host in (string?[])[null, "evil.example", "evil.example:8443", "127.0.0.1:1"])
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "crosspromo?gameId=Karvesh");
            // Changes just the header text; the connection still goes to the test server through
            // the client's base address.
            request.Headers.Host = host;
            request.Headers.TryAddWithoutValidation("X-Forwarded-Host", "evil.example");
            using var response = await server.Client.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            foreach (var ad in document.RootElement.GetProperty("ads").EnumerateArray())
            {
                Assert.StartsWith(expected, ad.GetProperty("promo_image_tall").GetString());
                Assert.StartsWith(expected, ad.GetProperty("promo_image_square").GetString());
            }
        }
    }

    /// <summary>
    /// Refusals carry a JSON object with an "error" string. GetProperty throws when it is absent,
    /// so calling this also checks the shape of the answer.
    /// </summary>
    internal static async Task<string> ErrorOf(HttpResponseMessage response)
    {
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return document.RootElement.GetProperty("error").GetString()!;
    }
}
