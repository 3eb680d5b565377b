/*
 * Posts events to a running promo service and checks which are accepted, which are refused and
 * what ends up stored. Body builds a valid event whose fields can be varied one at a time, and
 * Json gives it the JSON content type. Results are read back in two ways, through StoredLinesAsync
 * for the stored rows and through events/stats for the counts. Each test case starts on a fresh
 * temp database, so its counts begin at zero, while the sample catalogue is shared.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Karvesh.PromoService.Tests.Support;

namespace Karvesh.PromoService.Tests;

public sealed class TrackEventTests(SampleFolderFixture sample) : IClassFixture<SampleFolderFixture>
{
    // What the game sends, members in its order.
    internal static string Body(string adId = "lantern-ferry", string eventType = "impression", string location = "mainmenu",
        string imageType = "tall", string? configId = "tolvane-sample-3") =>
        new JsonObject
        {
            ["adId"] = adId,
            ["gameId"] = "LanternFerry",
            ["playerId"] = "player48213",
            ["eventType"] = eventType,
            ["location"] = location,
            ["imageType"] = imageType,
            ["configId"] = configId,
        }.ToJsonString();

    internal static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");

    [Fact]
    public async Task Accepted_events_are_stored_with_a_server_time_and_counted_across_restarts()
    {
        using var events = new TempFolder();
        var file = events.File("events.db");
        // The accepted window is widened by a second at both ends, so a stored time less precise
        // than UtcNow still falls inside it.
        var before = DateTimeOffset.UtcNow.AddSeconds(-1);
        string[] lines;
        // The block ends the first server before the second one opens the same file, so the later
        // counts cannot come from memory. The exported lines are copied out before it stops.
        await using (var server = await TestServer.StartAsync(sample.Path, file))
        {
            Assert.Equal(HttpStatusCode.OK, (await server.Client.PostAsync("track-event", Json(Body()))).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await server.Client.PostAsync("track-event",
                Json(Body(eventType: "click", location: "gamewin", imageType: "square", configId: null)))).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await server.Client.PostAsync("track-event",
                Json(Body(adId: "vellum-skies", location: "gamepause", imageType: "square")))).StatusCode);
            lines = await server.StoredLinesAsync();
        }

        Assert.Equal(3, lines.Length);
        var first = JsonNode.Parse(lines[0])!.AsObject();
        // The comparison is ordered: the server's own receivedAt comes first, then the seven
        // members in the order the client sent them.
        Assert.Equal(["receivedAt", "adId", "gameId", "playerId", "eventType", "location", "imageType", "configId"], first.Select(m => m.Key));
        var receivedAt = first["receivedAt"]!.GetValue<string>();
        Assert.EndsWith("Z", receivedAt);
        Assert.InRange(DateTimeOffset.Parse(receivedAt, System.Globalization.CultureInfo.InvariantCulture), before, DateTimeOffset.UtcNow.AddSeconds(1));
        Assert.Equal("player48213", first["playerId"]!.GetValue<string>());
        Assert.Equal("tolvane-sample-3", first["configId"]!.GetValue<string>());
        var second = JsonNode.Parse(lines[1])!.AsObject();
        Assert.Equal("click", second["eventType"]!.GetValue<string>());
        Assert.Null(second["configId"]);

        // A new server on the same store counts what is already there and keeps adding.
        await using var restarted = await TestServer.StartAsync(sample.Path, file);
        await restarted.Client.PostAsync("track-event", Json(Body(eventType: "click")));
        using var stats = JsonDocument.Parse(await restarted.Client.GetStringAsync("events/stats"));
        var root = stats.RootElement;
        // Three events from the first server plus one click make 4. The clicks are the gamewin one
        // and the new one, both for lantern-ferry; the impressions are one for each of the two
        // ads.
        Assert.Equal(4, root.GetProperty("total").GetInt32());
        Assert.Equal(2, root.GetProperty("byType").GetProperty("impression").GetInt32());
        Assert.Equal(2, root.GetProperty("byType").GetProperty("click").GetInt32());
        var lantern = root.GetProperty("byAd").GetProperty("lantern-ferry");
        Assert.Equal(1, lantern.GetProperty("impression").GetInt32());
        Assert.Equal(2, lantern.GetProperty("click").GetInt32());
        Assert.Equal(1, root.GetProperty("byAd").GetProperty("vellum-skies").GetProperty("impression").GetInt32());
        Assert.Equal(4, (await restarted.StoredLinesAsync()).Length);
    }

    /// <summary>
    /// Pairs a bad body with a fragment of the expected error. Replace produces what Body cannot: a
    /// member left out, set to null or given the wrong type. It matches the compact JSON with
    /// Body's default values, so when a default changes, the texts here must change too; otherwise
    /// Replace does nothing and a valid event is sent. The 129-character strings are one past the
    /// limit of 128, and "Impression" and "MainMenu" show that names are case-sensitive.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "{\"adId\":", "not valid JSON" },
        { "", "not valid JSON" },
        { "[1,2]", "JSON object" },
        { "\"impression\"", "JSON object" },
        { Body().Replace("\"adId\":\"lantern-ferry\",", ""), "adId is missing" },
        { Body().Replace("\"playerId\":\"player48213\"", "\"playerId\":null"), "playerId is missing" },
        { Body().Replace("\"gameId\":\"LanternFerry\"", "\"gameId\":17"), "gameId must be a string" },
        { Body(adId: ""), "adId must be 1 to 128" },
        { Body(adId: new string('a', 129)), "adId must be 1 to 128" },
        { Body(eventType: "view"), "eventType \"view\" is not one of impression, click" },
        { Body(eventType: "Impression"), "eventType" },
        { Body(location: "MainMenu"), "location" },
        { Body(location: "3"), "location" },
        { Body(imageType: "wide"), "imageType" },
        { Body(configId: new string('c', 129)), "configId" },
        { Body().Replace("\"configId\":\"tolvane-sample-3\"", "\"configId\":5"), "configId must be a string or null" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Invalid_events_are_refused_with_a_reason_and_nothing_is_stored(string body, string reason)
    {
        using var events = new TempFolder();
        await using var server = await TestServer.StartAsync(sample.Path, events.File("events.db"));

        var response = await server.Client.PostAsync("track-event", Json(body));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(reason, await CrossPromoConfigTests.ErrorOf(response));
        // A refusal must leave neither a row nor a count behind, and the two are read separately.
        Assert.Empty(await server.StoredLinesAsync());
        using var stats = JsonDocument.Parse(await server.Client.GetStringAsync("events/stats"));
        Assert.Equal(0, stats.RootElement.GetProperty("total").GetInt32());
    }

    [Fact]
    public async Task A_body_declared_as_something_other_than_json_is_refused()
    {
        using var events = new TempFolder();
        await using var server = await TestServer.StartAsync(sample.Path, events.File("events.db"));

        // The body itself is valid, so only the declared media type can cause the refusal, which
        // is 415 here and not the 400 given for bad content.
        var response = await server.Client.PostAsync("track-event", new StringContent(Body(), Encoding.UTF8, "text/plain"));

        Assert.Equal(HttpStatusCode.UnsupportedMediaType, response.StatusCode);
        Assert.Empty(await server.StoredLinesAsync());
    }
}
