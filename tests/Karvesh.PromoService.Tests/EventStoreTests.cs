/*
 * Tests how events posted to track-event are stored, counted and carried across restarts, by
 * driving a running server over HTTP. Events go in as JSON from Body, counts come back through
 * StatsAsync and ByAd, and the stored lines are read from the server for comparison. The sample
 * folder is shared between the tests, while database files live in a temporary folder of the
 * test's own, so counts start from zero. The restart tests dispose one server before starting the
 * next on the same data. BrokenStore is plugged in where the store itself has to fail.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Karvesh.PromoService.Events;
using Karvesh.PromoService.Sample;
using Karvesh.PromoService.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Karvesh.PromoService.Tests;

public sealed class EventStoreTests(SampleFolderFixture sample) : IClassFixture<SampleFolderFixture>
{
    /// <summary>
    /// The playerId is what identifies a stored event later, so tests that compare stored lines
    /// pass a distinct one per post.
    /// </summary>
    private static string Body(string adId, string playerId, string eventType) =>
        new JsonObject
        {
            ["adId"] = adId,
            ["gameId"] = "G",
            ["playerId"] = playerId,
            ["eventType"] = eventType,
            ["location"] = "mainmenu",
            ["imageType"] = "tall",
            ["configId"] = SampleCatalogue.ConfigId,
        }.ToJsonString();

    private static async Task<JsonElement> StatsAsync(TestServer server)
    {
        using var document = JsonDocument.Parse(await server.Client.GetStringAsync("events/stats"));
        // Clone detaches the element from the document, which is disposed on return; without it
        // the caller would read from a disposed JsonDocument and get an ObjectDisposedException.
        return document.RootElement.Clone();
    }

    /// <summary>
    /// Maps ad id to event type to count, so that whole tables can be compared at once.
    /// ToDictionary throws on a repeated key, so an ad reported twice fails the test as well.
    /// </summary>
    private static Dictionary<string, Dictionary<string, long>> ByAd(JsonElement stats) =>
        stats.GetProperty("byAd").EnumerateObject().ToDictionary(
            ad => ad.Name, ad => ad.Value.EnumerateObject().ToDictionary(t => t.Name, t => t.Value.GetInt64()));

    [Fact]
    public async Task Thousands_of_concurrent_posts_are_each_stored_once_counted_exactly_and_survive_a_restart()
    {
        const int posts = 4000, workers = 32;
        using var folder = new TempFolder();
        var store = folder.File("events.db");
        // Catalogue ids and ids the catalogue does not list (queued events of an older configuration).
        string[] adIds = [.. SampleCatalogue.Games.Select(g => g.Slug).Take(5), "retired-ad", "made-up-" + new string('z', 100)];
        string AdOf(int i) => adIds[i % adIds.Length];
        // The type cycles by 3 and the ad by 7 (five slugs and two foreign ids), so the cycles do
        // not line up and an ad receives both types. For example, i = 3 is a click for the fourth
        // slug and i = 10 an impression for the same one.
        string TypeOf(int i) => i % 3 == 0 ? "click" : "impression";

        JsonElement before;
        string[] exported;
        await using (var server = await TestServer.StartAsync(sample.Path, store))
        {
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = workers };
            using var client = new HttpClient(handler) { BaseAddress = server.Server.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
            var failures = new ConcurrentBag<string>();
            // Shared by the workers: the atomic increment hands out an index once, beginning at 0
            // because the counter begins at -1. A worker stops at its first value of 4000 or more,
            // so the counter overshoots the limit without an extra post being sent.
            var next = -1;
            var posting = Enumerable.Range(0, workers).Select(_ => Task.Run(async () =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < posts)
                {
                    using var response = await client.PostAsync("track-event", TrackEventTests.Json(Body(AdOf(i), "p" + i, TypeOf(i))));
                    if (response.StatusCode != HttpStatusCode.OK)
                    {
                        failures.Add($"{i}: {(int)response.StatusCode}");
                    }
                }
            })).ToArray();

            // Statistics read while posts land are a consistent snapshot each time and never go backwards.
            long seen = 0;
            var polls = 0;
            // The cap keeps polling bounded; posts still running after 1000 polls are awaited
            // below.
            while (!posting.All(t => t.IsCompleted) && polls < 1000)
            {
                polls++;
                var snapshot = await StatsAsync(server);
                var total = snapshot.GetProperty("total").GetInt64();
                Assert.Equal(total, snapshot.GetProperty("byType").EnumerateObject().Sum(t => t.Value.GetInt64()));
                // The lower bound is the previous total, so a count that drops between two polls
                // fails, and so does one above the number of posts.
                Assert.InRange(total, seen, posts);
                seen = total;
            }

            await Task.WhenAll(posting);
            Assert.Empty(failures);
            before = await StatsAsync(server);
            // Taken while this server still runs, so that the restarted one can be held against
            // it.
            exported = await server.StoredLinesAsync();
            Assert.True(server.Log.Failures.Count == 0, string.Join("\n", server.Log.Failures));
        }

        Assert.Equal(posts, before.GetProperty("total").GetInt64());
        // The multiples of 3 from 0 to 3999 number 1334: integer division makes 4000 / 3 equal
        // 1333, and the added 1 accounts for index 0. The other 2666 posts are impressions.
        Assert.Equal(posts / 3 + 1, before.GetProperty("byType").GetProperty("click").GetInt64());
        Assert.Equal(posts - (posts / 3 + 1), before.GetProperty("byType").GetProperty("impression").GetInt64());
        // The two ids outside the catalogue count towards the totals above but must be missing
        // from byAd, so they are left out of the expected table.
        var expectedByAd = Enumerable.Range(0, posts).Where(i => !AdOf(i).StartsWith("retired", StringComparison.Ordinal) && !AdOf(i).StartsWith("made-up", StringComparison.Ordinal))
            .GroupBy(AdOf).ToDictionary(g => g.Key, g => g.GroupBy(TypeOf).ToDictionary(t => t.Key, t => (long)t.Count()));
        Assert.Equal(expectedByAd, ByAd(before));

        // Every post is there exactly once, with what was sent.
        Assert.Equal(posts, exported.Length);
        // ToDictionary throws on a repeated playerId, so an event stored twice cannot pass
        // unnoticed.
        var stored = exported.Select(l => JsonNode.Parse(l)!).ToDictionary(n => n["playerId"]!.GetValue<string>());
        // Both sides are sorted as strings, so p10 coming before p2 does no harm and the storage
        // order does not matter here.
        Assert.Equal(Enumerable.Range(0, posts).Select(i => "p" + i).Order(), stored.Keys.Order());
        Assert.All(Enumerable.Range(0, posts), i => Assert.Equal((AdOf(i), TypeOf(i)),
            (stored["p" + i]["adId"]!.GetValue<string>(), stored["p" + i]["eventType"]!.GetValue<string>())));

        await using var restarted = await TestServer.StartAsync(sample.Path, store);
        var after = await StatsAsync(restarted);
        // Comparing the raw text also pins the order of ads and types in the answer, not just the
        // numbers.
        Assert.Equal(before.GetRawText(), after.GetRawText());
        Assert.Equal(exported, await restarted.StoredLinesAsync());
    }

    [Fact]
    public async Task Per_ad_statistics_list_only_catalogue_ids_however_many_others_clients_send()
    {
        using var folder = new TempFolder();
        await using var server = await TestServer.StartAsync(sample.Path, folder.File("events.db"));
        var catalogueId = SampleCatalogue.Games[1].Slug;

        for (var i = 0; i < 200; i++)
        {
            // Indexes 0, 50, 100 and 150 use the catalogue id, which gives the 4 expected below;
            // the other 196 posts bring a new id each time.
            var adId = i % 50 == 0 ? catalogueId : "invented-" + i;
            Assert.Equal(HttpStatusCode.OK, (await server.Client.PostAsync("track-event", TrackEventTests.Json(Body(adId, "p", "impression")))).StatusCode);
        }

        var stats = await StatsAsync(server);
        Assert.Equal(200, stats.GetProperty("total").GetInt64());
        Assert.Equal(200, stats.GetProperty("byType").GetProperty("impression").GetInt64());
        var byAd = ByAd(stats);
        Assert.Equal([catalogueId], byAd.Keys);
        Assert.Equal(4, byAd[catalogueId]["impression"]);
    }

    [Fact]
    public async Task An_events_file_of_the_earlier_version_is_imported_once_and_its_later_lines_too()
    {
        using var folder = new TempFolder();
        // The old events file has to lie in the folder the server starts on, so this test writes a
        // catalogue of its own and keeps the shared sample free of that file.
        SampleCatalogue.Write(folder.Path);
        var legacy = folder.File(PromoServer.LegacyEventsFileName);
        string Line(string player, string type) =>
            $$"""{"receivedAt":"2025-06-03T18:22:07.5312Z","adId":"lantern-ferry","gameId":"LanternFerry","playerId":"{{player}}","eventType":"{{type}}","location":"mainmenu","imageType":"tall","configId":null}""";
        // Six lines: three events, two that are not events and one blank. Exactly two warnings are
        // expected below, so the blank line has to be skipped silently.
        await File.WriteAllTextAsync(legacy, string.Join('\n',
            Line("old1", "impression"), "{not json", Line("old2", "click"), "", """{"adId":"x"}""", Line("old3", "impression")) + "\n");
        var original = await File.ReadAllBytesAsync(legacy);

        await using (var server = await TestServer.StartAsync(folder.Path))
        {
            var stats = await StatsAsync(server);
            Assert.Equal(3, stats.GetProperty("total").GetInt64());
            Assert.Equal(2, ByAd(stats)["lantern-ferry"]["impression"]);
            var first = await server.StoredLinesAsync();
            // The imported line must come back character for character, including its receivedAt,
            // its key order and the null configId.
            Assert.Equal(Line("old1", "impression"), first[0]);
            Assert.Equal(2, server.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("is not a stored event", StringComparison.Ordinal)));
            await server.Client.PostAsync("track-event", TrackEventTests.Json(Body("lantern-ferry", "new1", "click")));
        }

        // The old file is kept untouched, and a restart does not import it again.
        Assert.Equal(original, await File.ReadAllBytesAsync(legacy));
        await using (var server = await TestServer.StartAsync(folder.Path))
        {
            // Three imported events plus new1; importing the file a second time would give 7.
            Assert.Equal(4, (await StatsAsync(server)).GetProperty("total").GetInt64());
        }

        // An old version run once more on the same folder: only its new lines come in.
        await File.AppendAllTextAsync(legacy, Line("old4", "click") + "\n");
        await using (var server = await TestServer.StartAsync(folder.Path))
        {
            var players = (await server.StoredLinesAsync()).Select(l => JsonNode.Parse(l)!["playerId"]!.GetValue<string>());
            // The order is that of arrival in the store: old4 follows new1 although its line
            // carries the same receivedAt as old1.
            Assert.Equal(["old1", "old2", "old3", "new1", "old4"], players);
        }
    }

    [Fact]
    public async Task A_store_that_cannot_take_events_gets_503_which_the_client_retries()
    {
        using var folder = new TempFolder();
        // The factory ignores its argument and hands over a store whose operations fail, so no
        // real disk has to be filled to reach this path.
        await using var server = await TestServer.StartAsync(sample.Path, configure: o => o.CreateEventStore = _ => new BrokenStore());

        var post = await server.Client.PostAsync("track-event", TrackEventTests.Json(Body("lantern-ferry", "p", "click")));
        var stats = await server.Client.GetAsync("events/stats");

        Assert.Equal(HttpStatusCode.ServiceUnavailable, post.StatusCode);
        Assert.Contains("try again later", await CrossPromoConfigTests.ErrorOf(post));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, stats.StatusCode);
        // A store failure already answered with 503 must not turn up among the logged failures
        // too.
        Assert.Empty(server.Log.Failures);
    }

    [Fact]
    public async Task A_database_file_that_is_not_one_stops_the_start_with_its_name_and_is_left_as_it_was()
    {
        using var folder = new TempFolder();
        var store = folder.File("events.db");
        var junk = new byte[8192];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(junk);
        await File.WriteAllBytesAsync(store, junk);

        var failure = await Assert.ThrowsAsync<EventStoreException>(() => TestServer.StartAsync(sample.Path, store));

        Assert.Contains(store, failure.Message);
        Assert.Equal(junk, await File.ReadAllBytesAsync(store));
    }

    /// <summary>
    /// Reports its errors through faulted tasks, as a real asynchronous store would, so they
    /// surface where the server awaits the call. DisposeAsync succeeds, which lets the server shut
    /// down normally at the end of the test.
    /// </summary>
    private sealed class BrokenStore : IEventStore
    {
        public string Description => "broken";

        public Task AppendAsync(TrackedEvent trackedEvent, CancellationToken cancellationToken) =>
            Task.FromException(new EventStoreException("disk full"));

        public Task<EventStats> StatsAsync(IReadOnlyCollection<string> adIds, CancellationToken cancellationToken) =>
            Task.FromException<EventStats>(new EventStoreException("disk full"));

        public Task<long> ExportJsonLinesAsync(Stream destination, CancellationToken cancellationToken) =>
            Task.FromException<long>(new EventStoreException("disk full"));

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
