/*
 * Follows single events from TrackImpression or TrackClick to the request body, the retries and
 * the stored queue. The fake service's handler decides whether a post succeeds, and game time
 * moves when the test runs the world, so each retry can be placed exactly. Events that fail all
 * their tries remain in the store, and a manager started after Restart sends them. Expected texts
 * are compared literally, so the wording of the log lines and the member order of the body are
 * part of what is checked.
 */
using System.Text.Json;
using Karvesh.Engine.Diagnostics;
using Karvesh.Game.CrossPromo;
using Karvesh.Game.Tests.CrossPromo.Support;

namespace Karvesh.Game.Tests.CrossPromo;

public sealed class EventTrackingTests : IDisposable
{
    private readonly PromoFixture fx = new();

    public void Dispose() => fx.Dispose();

    private static AdData Entry(string id = "lantern-ferry") => new()
    {
        adId = id,
        gameId = "LanternFerry",
        gameName = "Lantern Ferry",
        gameUrl = "https://store.test/lantern-ferry",
        squareImageUrl = "https://cdn.test/s.png",
        tallImageUrl = "https://cdn.test/t.png",
        priorityIndex = 1,
        lastUpdated = new DateTime(2025, 3, 11, 8, 15, 0, DateTimeKind.Utc),
    };

    private int Posts => fx.Web.Count("POST", "/track-event");

    [Fact]
    public void BeforeAnyConfiguration_TheBodyCarriesANullConfigId_InTheFixedMemberOrder()
    {
        var manager = fx.StartManager();
        Assert.Null(manager.ConfigId);
        // The first request goes out within this call, so the post can be checked without running
        // any game time.
        fx.OnMainLoop(() => manager.TrackImpression(Entry(), CrossPromoLocation.SelectionMenu));

        var post = Assert.Single(fx.Web.Requests, r => r.Method == "POST");
        // Compared as text, not as parsed JSON, so a change in member order, in the lower-case
        // location name or in writing the null configId breaks the test.
        var expected = "{\"adId\":\"lantern-ferry\",\"gameId\":\"LanternFerry\",\"playerId\":\"" + manager.PlayerId +
            "\",\"eventType\":\"impression\",\"location\":\"selectionmenu\",\"imageType\":\"tall\",\"configId\":null}";
        Assert.Equal(expected, post.BodyText);
        Assert.Equal((PromoFixture.BaseUrl + "/track-event", "application/json"), (post.Url, post.ContentType));
        Assert.True(fx.Has(LogLevel.Info, "Sending impression event for ad: lantern-ferry with body: " + expected));
        Assert.True(fx.Has(LogLevel.Info, "Event impression sent successfully"));
        // A delivered event must leave the queue. The default stands in for a key that was never
        // written.
        Assert.False(fx.Store.GetString(CrossPromoManager.EventQueueKey, "[]").Contains("lantern", StringComparison.Ordinal));
    }

    [Fact]
    public void ThreeFailures_FiveGameSecondsApart_ThenOneQueuedRecord()
    {
        var manager = fx.StartManager();
        fx.FailEvents(500);
        fx.OnMainLoop(() => manager.TrackClick(Entry(), CrossPromoLocation.GameWin));
        Assert.Equal(1, Posts);

        // The wait is game time: a paused game holds the retry.
        fx.World.Time.TimeScale = 0f;
        fx.Run(10);
        Assert.Equal(1, Posts);
        // The ten paused seconds count for nothing. From here 4.9 seconds is still too early, 0.2
        // more makes 5.1 and brings the second try, and another 5.1 brings the third.
        fx.World.Time.TimeScale = 1f;
        fx.Run(4.9);
        Assert.Equal(1, Posts);
        fx.Run(0.2);
        Assert.Equal(2, Posts);
        fx.Run(5.1);
        Assert.Equal(3, Posts);
        // Twice the retry interval with no fourth post: after three failures the event waits for a
        // later start.
        fx.Run(10);
        Assert.Equal(3, Posts);

        string[] expected =
        [
            "Warning Error sending event (attempt 1/3): HTTP 500",
            "Info Retrying in 5 seconds...",
            "Warning Error sending event (attempt 2/3): HTTP 500",
            "Info Retrying in 5 seconds...",
            "Warning Error sending event (attempt 3/3): HTTP 500",
            "Error Failed to send event after 3 attempts. Adding to queue for later retry.",
        ];
        // The filter drops the Sending lines, which hold the whole body. The Retrying lines need
        // their own condition because they do not contain the word event. The level is put in
        // front so that it is checked too.
        Assert.Equal(expected, fx.Log.Entries
            .Where(e => e.Message.Contains("event", StringComparison.Ordinal) && !e.Message.StartsWith("Sending", StringComparison.Ordinal) || e.Message.StartsWith("Retrying", StringComparison.Ordinal))
            .Select(e => e.Level + " " + e.Message));

        using var stored = JsonDocument.Parse(fx.Store.GetString(CrossPromoManager.EventQueueKey));
        var record = Assert.Single(stored.RootElement.EnumerateArray());
        Assert.Equal("click", record.GetProperty("eventType").GetString());
        // Stored as the enum's number, while the request body carries the location as a lower-case
        // name; renumbering the enum would change the meaning of queues already stored.
        Assert.Equal((int)CrossPromoLocation.GameWin, record.GetProperty("location").GetInt32());
        var ad = record.GetProperty("ad");
        Assert.Equal("lantern-ferry", ad.GetProperty("adId").GetString());
        Assert.Equal(1, ad.GetProperty("priorityIndex").GetInt32());
        Assert.Equal("2025-03-11T08:15:00Z", ad.GetProperty("lastUpdated").GetString());
        Assert.Equal(1, manager.QueuedEventCount);
    }

    [Fact]
    public void SuccessOnTheSecondAttempt_SendsNothingMore_AndStoresNothing()
    {
        var manager = fx.StartManager();
        var calls = 0;
        var previous = fx.Web.Handler;
        // The counter goes up for posts alone, because && stops at other methods. Post 1 gets a
        // 503, and everything else goes to the earlier handler, captured beforehand so that the
        // lambda does not call itself.
        fx.Web.Handler = r => r.Method == "POST" && ++calls == 1 ? FakeWeb.Fail(503) : previous(r);
        fx.OnMainLoop(() => manager.TrackImpression(Entry(), CrossPromoLocation.MainMenu));
        // Far beyond the one retry needed at five seconds, so a superfluous third send would be
        // counted.
        fx.Run(20);

        Assert.Equal(2, Posts);
        Assert.True(fx.Has(LogLevel.Info, "Event impression sent successfully"));
        Assert.Empty(fx.Lines(LogLevel.Error, "Failed to send event"));
        Assert.Equal("[]", fx.Store.GetString(CrossPromoManager.EventQueueKey));
    }

    [Fact]
    public void StoredQueueOfTwo_GivesTwoSendsAtStart_AndAnEmptyStoredQueue()
    {
        // Written as an earlier run left it.
        var manager = fx.StartManager();
        fx.FailEvents(500);
        fx.OnMainLoop(() => manager.TrackImpression(Entry("first"), CrossPromoLocation.MainMenu));
        fx.OnMainLoop(() => manager.TrackClick(Entry("second"), CrossPromoLocation.GameLose));
        // Lets both events use up their three tries, so that no retry is pending and both are in
        // the store.
        fx.Run(11);
        using (var queued = JsonDocument.Parse(fx.Store.GetString(CrossPromoManager.EventQueueKey)))
            Assert.Equal(2, queued.RootElement.GetArrayLength());

        fx.Web.Handler = r => r.Method == "POST" ? FakeWeb.Ok("{\"accepted\":true}") : FakeWeb.Fail(404);
        fx.Restart();
        // The request list still holds the failed posts from before the restart; this count lets
        // Skip pass over them below.
        var before = Posts;
        var next = fx.StartManager();

        Assert.Equal("[]", fx.Store.GetString(CrossPromoManager.EventQueueKey));
        var sent = fx.Web.Requests.Where(r => r.Method == "POST").Skip(before).Select(r => JsonDocument.Parse(r.BodyText).RootElement).ToArray();
        // Sent in stored order. The image type follows from the location: tall for the main menu,
        // square for the lost-game screen.
        Assert.Equal(
            [("first", "impression", "mainmenu", "tall"), ("second", "click", "gamelose", "square")],
            sent.Select(b => (b.GetProperty("adId").GetString(), b.GetProperty("eventType").GetString(), b.GetProperty("location").GetString(), b.GetProperty("imageType").GetString())));
        // The player id is not in the stored record; the sending manager adds it, and it is the
        // same in both runs because it is kept in the store.
        Assert.All(sent, b => Assert.Equal(next.PlayerId, b.GetProperty("playerId").GetString()));
        Assert.Equal(2, fx.Lines(LogLevel.Info, "sent successfully").Count);
    }

    [Fact]
    public void UnreadableStoredQueue_IsReportedAndStartsEmpty()
    {
        // Cut inside the very first record, so there is nothing before the damage to save, and the
        // stored text is reset to an empty array.
        fx.Store.SetString(CrossPromoManager.EventQueueKey, "[{\"eventType\":");
        fx.StartManager();
        Assert.Single(fx.Lines(LogLevel.Warning, "Stored event queue unreadable, starting empty: "));
        Assert.Equal("[]", fx.Store.GetString(CrossPromoManager.EventQueueKey));
    }
}
