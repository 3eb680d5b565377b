using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Karvesh.Game.CrossPromo;

// Impression and click reports: three attempts five seconds of game time apart, then the stored queue,
// which the next start sends again. Queued events are never dropped.
public sealed partial class CrossPromoManager
{
    public const string EventQueueKey = "CrossPromoEventQueue";
    public const int MaxRetryAttempts = 3;
    public const float RetryDelay = 5.0f;

    private Queue<EventData> _eventQueue = new();

    /// <summary>A report waiting to be sent; stored in the queue with these member names.</summary>
    public sealed class EventData
    {
        public string eventType { get; set; } = "";

        public AdData? ad { get; set; }

        public CrossPromoLocation location { get; set; }
    }

    /// <summary>Events waiting for the next start.</summary>
    public int QueuedEventCount => _eventQueue.Count;

    public void TrackImpression(AdData ad, CrossPromoLocation location) => StartFlow(() => SendEvent("impression", ad, location));

    public void TrackClick(AdData ad, CrossPromoLocation location) => StartFlow(() => SendEvent("click", ad, location));

    internal async Task SendEvent(string eventType, AdData ad, CrossPromoLocation location)
    {
        var url = ServiceBase + "/track-event";
        var body = BuildEventBody(eventType, ad, location);
        var bytes = Encoding.UTF8.GetBytes(body);
        Log.Info("Sending " + eventType + " event for ad: " + ad.adId + " with body: " + body);

        var failures = 0;
        while (failures < MaxRetryAttempts)
        {
            var response = PromoAddress.IsAllowedServiceAddress(url)
                ? await Web.PostRawAsync(url, bytes, "application/json", RequestTimeout, World.ShutdownToken)
                : Refused();
            if (response.IsSuccess)
            {
                Log.Info("Event " + eventType + " sent successfully");
                return;
            }
            failures++;
            Log.Warning($"Error sending event (attempt {failures}/{MaxRetryAttempts}): {ErrorText(response)}");
            if (failures < MaxRetryAttempts)
            {
                Log.Info($"Retrying in {RetryDelay} seconds...");
                // Game time: a paused game holds its retries until play resumes.
                await World.Tasks.Delay(RetryDelay, cancellationToken: World.ShutdownToken);
            }
        }

        Log.Error($"Failed to send event after {MaxRetryAttempts} attempts. Adding to queue for later retry.");
        _eventQueue.Enqueue(new EventData { eventType = eventType, ad = ad, location = location });
        SaveEventQueue();
    }

    /// <summary>The request body: these members, in this order, all strings (configId null before any configuration).</summary>
    internal string BuildEventBody(string eventType, AdData ad, CrossPromoLocation location)
    {
        var imageType = GetImageTypeForLocation(location);
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("adId", ad.adId);
            writer.WriteString("gameId", ad.gameId);
            writer.WriteString("playerId", _playerId);
            writer.WriteString("eventType", eventType);
            writer.WriteString("location", location.ToString().ToLowerInvariant());
            writer.WriteString("imageType", imageType);
            writer.WriteString("configId", _configId);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public void SaveEventQueue()
    {
        Store.SetString(EventQueueKey, JsonSerializer.Serialize(_eventQueue.ToArray()));
        Store.Save();
    }

    public void LoadEventQueue()
    {
        var json = Store.GetString(EventQueueKey, "[]");
        _eventQueue = new Queue<EventData>();
        EventData?[]? records;
        try
        {
            records = JsonSerializer.Deserialize<EventData?[]>(string.IsNullOrWhiteSpace(json) ? "[]" : json);
        }
        catch (JsonException ex)
        {
            Log.Warning("Stored event queue unreadable, starting empty: " + ex.Message);
            return;
        }
        if (records is null) return;
        foreach (var record in records)
        {
            // A record without its entry cannot be sent: nothing to say which ad it was.
            if (record?.ad is null) continue;
            _eventQueue.Enqueue(record);
        }
    }

    /// <summary>Sends every stored event again, side by side; the stored queue is empty until some fail again.</summary>
    public void ProcessEventQueue()
    {
        LoadEventQueue();
        while (_eventQueue.Count > 0)
        {
            var record = _eventQueue.Dequeue();
            StartFlow(() => SendEvent(record.eventType, record.ad!, record.location));
        }
        SaveEventQueue();
    }
}
