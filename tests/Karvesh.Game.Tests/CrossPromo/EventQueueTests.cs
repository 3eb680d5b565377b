/*
 * Exercises the event queue that the manager keeps in the store as a JSON array. Tests fill it by
 * writing records directly or by tracking an event, choose how the fake service answers, and
 * advance game time so that the retries play out. The results are read back from the stored text,
 * the number of POST requests and the log. A failing event is tried three times, five game seconds
 * apart, so the run lengths decide how many tries fit.
 */
using System.Text.Json;
using Karvesh.Engine.Diagnostics;
using Karvesh.Game.CrossPromo;
using Karvesh.Game.Tests.CrossPromo.Support;

namespace Karvesh.Game.Tests.CrossPromo;

/// <summary>The stored queue under pressure: refusals, a service that stays down, quitting mid-retry, damaged records.</summary>
public sealed class EventQueueTests : IDisposable
{
    /// <summary>
    /// Sits around the fixture's own store and counts the writes per key and the saves, which the
    /// stored content alone would not show.
    /// </summary>
    private readonly WatchedStore watched;
    private readonly PromoFixture fx;

    public EventQueueTests()
    {
        // The fixture has to call this factory inside its constructor, because seen is read
        // straight afterwards. A fixture that made its store later would leave watched null.
        WatchedStore? seen = null;
        fx = new PromoFixture(inner => seen = new WatchedStore(inner));
        watched = seen!;
    }

    public void Dispose() => fx.Dispose();

    private static AdData Entry(string id) => new()
    {
        adId = id,
        gameId = "Game-" + id,
        gameName = "Game " + id,
        gameUrl = "https://store.test/" + id,
        squareImageUrl = Catalogue.PictureUrl(id, "square"),
        tallImageUrl = Catalogue.PictureUrl(id, "tall"),
        lastUpdated = new DateTime(2025, 3, 11, 8, 15, 0, DateTimeKind.Utc),
    };

    /// <summary>
    /// Builds one record by hand in the stored form, where the location is a number and the date is
    /// text, so that a test can put in values the typed classes would not allow.
    /// </summary>
    private static string Record(string id, string type = "impression", int location = 0, string lastUpdated = "2025-03-11T08:15:00Z") =>
        "{\"eventType\":\"" + type + "\",\"ad\":{\"adId\":\"" + id + "\",\"gameId\":\"G\",\"gameName\":\"\",\"gameUrl\":\"\",\"squareImageUrl\":\"\",\"tallImageUrl\":\"\",\"priorityIndex\":0,\"lastUpdated\":\"" + lastUpdated + "\"},\"location\":" + location + "}";

    private string[] StoredIds()
    {
        // A missing key counts as an empty queue. The ids come out in stored order, which several
        // tests compare.
        using var doc = JsonDocument.Parse(fx.Store.GetString(CrossPromoManager.EventQueueKey, "[]"));
        return doc.RootElement.EnumerateArray().Select(e => e.GetProperty("ad").GetProperty("adId").GetString()!).ToArray();
    }

    /// <summary>
    /// Counts from the start of the test and across Restart, so a test that restarts compares
    /// differences or running totals.
    /// </summary>
    private int Posts => fx.Web.Count("POST", "/track-event");

    [Theory]
    [InlineData(400, true)]
    [InlineData(404, true)]
    [InlineData(413, true)]
    [InlineData(422, true)]
    [InlineData(408, false)]
    [InlineData(429, false)]
    [InlineData(500, false)]
    [InlineData(503, false)]
    public void A4xxRefusalOtherThan408Or429_IsDroppedAfterOneTry_OtherFailuresStayQueued(int status, bool dropped)
    {
        var manager = fx.StartManager();
        fx.FailEvents(status);
        fx.OnMainLoop(() => manager.TrackImpression(Entry("refused"), CrossPromoLocation.MainMenu));
        // Twelve seconds hold the tries at 0, 5 and 10 seconds, so an event that stays queued
        // gives three posts and a dropped one gives a single post.
        fx.Run(12);

        Assert.Equal(dropped ? 1 : 3, Posts);
        Assert.Equal(dropped ? [] : ["refused"], StoredIds());
        var refusals = fx.Lines(LogLevel.Warning, "refused by the service");
        Assert.Equal(dropped ? 1 : 0, refusals.Count);
        if (dropped) Assert.Equal($"Event impression for ad refused refused by the service (HTTP {status}), dropped", refusals[0]);

        // And the next start does not send a dropped one again.
        fx.Restart();
        var before = Posts;
        fx.StartManager();
        // A kept event is sent once as soon as the next manager starts; its later retries would
        // need more game time.
        Assert.Equal(dropped ? 0 : 1, Posts - before);
    }

    [Fact]
    public void AThousandStoredEventsWithTheServiceDown_NeverSaveTheStore_AndWriteTheQueueOnce()
    {
        // Twice the cap of 500, so the start must drop ad0 to ad499 and keep ad500 to ad999.
        fx.Store.SetString(CrossPromoManager.EventQueueKey, "[" + string.Join(",", Enumerable.Range(0, 1000).Select(i => Record("ad" + i))) + "]");
        fx.FailEvents(503);
        var manager = fx.AddManager();

        // Long enough for many rounds of three tries, so continued sending would show in the post
        // count. With four senders, for example, the range below would be 12 to 21: four events at
        // three tries each, plus up to three more events taken by senders that finished early.
        fx.Run(120);

        Assert.Equal(0, watched.Saves);
        // Capped once at start; the 1,500 failures themselves change nothing stored.
        Assert.Equal(1, watched.Writes(CrossPromoManager.EventQueueKey));
        Assert.Single(fx.Lines(LogLevel.Warning, $"Stored event queue holds more than {CrossPromoManager.MaxQueuedEvents} events: dropped the 500 oldest"));
        Assert.Equal(Enumerable.Range(500, 500).Select(i => "ad" + i), StoredIds());
        Assert.Equal(CrossPromoManager.MaxQueuedEvents, manager.QueuedEventCount);
        // A round of senders fails every attempt (senders that finished first have taken one more each); the
        // rest are not tried against a dead service.
        Assert.InRange(Posts, 3 * CrossPromoManager.QueueSenders, 3 * (2 * CrossPromoManager.QueueSenders - 1));
        Assert.Single(fx.Lines(LogLevel.Warning, "Promotion service unreachable: "));
    }

    [Fact]
    public void AFullQueue_DropsItsOldestEventForANewOne_WithALogLine()
    {
        fx.Store.SetString(CrossPromoManager.EventQueueKey, "[" + string.Join(",", Enumerable.Range(0, CrossPromoManager.MaxQueuedEvents).Select(i => Record("old" + i))) + "]");
        fx.Web.Handler = _ => FakeWeb.Fail(0);
        var manager = fx.StartManager();
        // Covers the tries at 0, 5 and 10 seconds. The old events fail them and stay stored, so
        // the queue is still full when the click arrives.
        fx.Run(11);

        fx.OnMainLoop(() => manager.TrackClick(Entry("new"), CrossPromoLocation.GameLose));

        // Read without running any more time: the new event is stored when it is tracked, not
        // after its sending has failed.
        var ids = StoredIds();
        Assert.Equal((CrossPromoManager.MaxQueuedEvents, "old1", "new"), (ids.Length, ids[0], ids[^1]));
        Assert.Single(fx.Lines(LogLevel.Warning, "Event queue full (500): dropped the oldest, a impression event for ad old0"));
    }

    [Fact]
    public void QuittingWhileAnEventWaitsForItsRetry_KeepsItStored_AndTheNextStartSendsIt()
    {
        var manager = fx.StartManager();
        fx.FailEvents(503);
        fx.OnMainLoop(() => manager.TrackImpression(Entry("mid-retry"), CrossPromoLocation.MainMenu));
        // Stops between the first try and the retry due at five seconds.
        fx.Run(2);
        Assert.Equal(1, Posts);

        // The service must recover before the restart, because the next start sends the stored
        // event at once.
        fx.Web.Handler = r => r.Method == "POST" ? FakeWeb.Ok("{}") : FakeWeb.Fail(404);
        fx.Restart();
        Assert.Equal(["mid-retry"], StoredIds());

        fx.StartManager();
        Assert.Equal(2, Posts);
        // The post has already gone out at start; the record need only be gone from the store
        // after this further frame.
        fx.Frame();
        Assert.Empty(StoredIds());
    }

    [Theory]
    [InlineData("\"lastUpdated\":\"bad\"")]
    [InlineData("\"location\":99")]
    [InlineData("\"eventType\":\"purchase\"")]
    [InlineData("\"ad\":null")]
    [InlineData("\"ad\":{\"adId\":\"\"}")]
    [InlineData("\"priorityIndex\":\"high\"")]
    public void OneBadStoredRecord_IsSkipped_AndTheGoodOnesAreSent(string damage)
    {
        // For the date, location and type cases the text merely selects which argument of Record
        // to spoil. The priority case swaps the text into a finished record, and the two ad cases
        // fall to the last arm, which builds the record around it.
        var bad = damage switch
        {
            _ when damage.StartsWith("\"lastUpdated\"", StringComparison.Ordinal) => Record("bad", lastUpdated: "bad"),
            _ when damage.StartsWith("\"location\"", StringComparison.Ordinal) => Record("bad", location: 99),
            _ when damage.StartsWith("\"eventType\"", StringComparison.Ordinal) => Record("bad", type: "purchase"),
            _ when damage.StartsWith("\"priorityIndex\"", StringComparison.Ordinal) => Record("bad").Replace("\"priorityIndex\":0", damage, StringComparison.Ordinal),
            _ => "{\"eventType\":\"click\"," + damage + ",\"location\":0}",
        };
        fx.Store.SetString(CrossPromoManager.EventQueueKey, "[" + Record("first") + "," + bad + "," + Record("third", "click", 4) + "]");
        // With the service failing, the good records stay in the queue, where the test can see
        // them; a success would empty it.
        fx.FailEvents(503);
        fx.StartManager();

        Assert.Equal(["first", "third"], StoredIds());
        Assert.Single(fx.Lines(LogLevel.Warning, "Stored event queue: skipped 1 unreadable records, kept 2"));
        Assert.Equal(2, Posts);
    }

    [Fact]
    public void AQueueCutOffMidRecord_KeepsTheRecordsBeforeTheCut()
    {
        // The cut falls inside the third record, so two complete ones stand before the damage and
        // can be saved.
        fx.Store.SetString(CrossPromoManager.EventQueueKey, "[" + Record("first") + "," + Record("second") + ",{\"eventType\":\"cli");
        fx.FailEvents(503);
        fx.StartManager();

        Assert.Equal(["first", "second"], StoredIds());
        Assert.Single(fx.Lines(LogLevel.Warning, "(kept the 2 records before the damage)"));
    }
}
