using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Karvesh.Game.CrossPromo;

// Impression and click reports: three attempts five seconds of game time apart, then the next start tries
// again. An event is stored in the queue the moment it is made and leaves it only when the service took it
// or refused it for good, so quitting mid-retry loses nothing. The stored copy is written at most once a
// frame, from LateUpdate, and the settings store puts it on disk at the end of that frame.
public sealed partial class CrossPromoManager
{
    public const string EventQueueKey = "CrossPromoEventQueue";
    public const int MaxRetryAttempts = 3;
    public const float RetryDelay = 5.0f;

    /// <summary>Most events kept waiting; beyond it the oldest are dropped (a long offline session must not grow the store without end).</summary>
    public const int MaxQueuedEvents = 500;

    /// <summary>Stored events sent at once at start-up; the rest wait for a free sender.</summary>
    public const int QueueSenders = 8;

    private List<EventData> _eventQueue = new();
    private bool queueChanged;

    /// <summary>A report waiting to be sent; stored in the queue with these member names.</summary>
    public sealed class EventData
    {
        public string eventType { get; set; } = "";

        public AdData? ad { get; set; }

        public CrossPromoLocation location { get; set; }
    }

    /// <summary>Events not yet delivered: being sent, waiting for a retry, or waiting for the next start.</summary>
    public int QueuedEventCount => _eventQueue.Count;

    public void TrackImpression(AdData ad, CrossPromoLocation location) => StartFlow(() => SendEvent("impression", ad, location));

    public void TrackClick(AdData ad, CrossPromoLocation location) => StartFlow(() => SendEvent("click", ad, location));

    internal Task SendEvent(string eventType, AdData ad, CrossPromoLocation location)
    {
        var record = new EventData { eventType = eventType, ad = ad, location = location };
        Enqueue(record);
        return Send(record);
    }

    /// <summary>
    /// Sends one queued record: up to three attempts, then it stays queued for the next start.
    /// True when it left the queue (delivered, or refused for good).
    /// </summary>
    private async Task<bool> Send(EventData record)
    {
        var eventType = record.eventType;
        var ad = record.ad!;
        var url = ServiceBase + "/track-event";
        var body = BuildEventBody(eventType, ad, record.location);
        var bytes = Encoding.UTF8.GetBytes(body);
        Log.Info("Sending " + eventType + " event for ad: " + ad.adId + " with body: " + body);

        var failures = 0;
        while (failures < MaxRetryAttempts)
        {
            var response = PromoAddress.IsAllowedServiceAddress(url)
                ? await PostSafely(url, bytes)
                : Refused();
            if (response.IsSuccess)
            {
                Log.Info("Event " + eventType + " sent successfully");
                Dequeue(record);
                return true;
            }
            if (IsRefusal(response.StatusCode))
            {
                // The service will never take this one: retrying only grows the queue.
                Log.Warning($"Event {eventType} for ad {ad.adId} refused by the service ({ErrorText(response)}), dropped");
                Dequeue(record);
                return true;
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

        // Already in the queue since it was made; it stays there for the next start.
        Log.Error($"Failed to send event after {MaxRetryAttempts} attempts. Adding to queue for later retry.");
        return false;
    }

    /// <summary>A 4xx answer other than 408 (timeout) and 429 (too many requests) will not change on a retry.</summary>
    internal static bool IsRefusal(long status) => status is >= 400 and < 500 and not 408 and not 429;

    private async Task<Engine.Net.WebResponse> PostSafely(string url, byte[] bytes)
    {
        try
        {
            return await Web.PostRawAsync(url, bytes, "application/json", RequestTimeout, World.ShutdownToken);
        }
        catch (Exception ex) when (ex is not OperationCanceledException || !World.ShutdownToken.IsCancellationRequested)
        {
            return new Engine.Net.WebResponse(0, [], ex.GetType().Name + ": " + ex.Message);
        }
    }

    private void Enqueue(EventData record)
    {
        if (_eventQueue.Count >= MaxQueuedEvents)
        {
            var oldest = _eventQueue[0];
            _eventQueue.RemoveAt(0);
            Log.Warning($"Event queue full ({MaxQueuedEvents}): dropped the oldest, a {oldest.eventType} event for ad {oldest.ad?.adId}");
        }
        _eventQueue.Add(record);
        queueChanged = true;
    }

    private void Dequeue(EventData record)
    {
        // Gone already when the cap pushed it out meanwhile.
        if (_eventQueue.Remove(record)) queueChanged = true;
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

    /// <summary>Puts the queue into the settings store now; the store writes it out at the end of the frame.</summary>
    public void SaveEventQueue()
    {
        queueChanged = false;
        Store.SetString(EventQueueKey, JsonSerializer.Serialize(_eventQueue));
    }

    // Many sends may finish in one frame; the queue is serialised once for all of them.
    protected override void LateUpdate()
    {
        if (queueChanged) SaveEventQueue();
    }

    /// <summary>
    /// Replaces the in-memory queue with the stored one (default "[]"), record by record: a record that does
    /// not read is skipped with the others kept, and a cut-off text keeps the records before the cut.
    /// </summary>
    public void LoadEventQueue()
    {
        var json = Store.GetString(EventQueueKey, "[]");
        _eventQueue = new List<EventData>();
        if (string.IsNullOrWhiteSpace(json)) return;

        var skipped = 0;
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json));
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray)
            {
                Log.Warning("Stored event queue unreadable, starting empty: not a JSON array");
                queueChanged = true;
                return;
            }
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                using var element = JsonDocument.ParseValue(ref reader);
                if (TryReadRecord(element.RootElement, out var record)) _eventQueue.Add(record);
                else skipped++;
            }
        }
        catch (JsonException ex)
        {
            Log.Warning($"Stored event queue unreadable, starting empty: {ex.Message}" +
                (_eventQueue.Count > 0 ? $" (kept the {_eventQueue.Count} records before the damage)" : ""));
            queueChanged = true;
        }

        if (skipped > 0)
        {
            Log.Warning($"Stored event queue: skipped {skipped} unreadable records, kept {_eventQueue.Count}");
            queueChanged = true;
        }
        if (_eventQueue.Count > MaxQueuedEvents)
        {
            var dropped = _eventQueue.Count - MaxQueuedEvents;
            _eventQueue.RemoveRange(0, dropped);
            Log.Warning($"Stored event queue holds more than {MaxQueuedEvents} events: dropped the {dropped} oldest");
            queueChanged = true;
        }
    }

    private static bool TryReadRecord(JsonElement element, out EventData record)
    {
        record = null!;
        EventData? read;
        try
        {
            read = element.Deserialize<EventData>();
        }
        catch (JsonException)
        {
            return false;
        }
        // Without its entry, a known kind and a real location it cannot be sent.
        if (read?.ad is not { adId.Length: > 0 } || read.eventType is not ("impression" or "click") || !Enum.IsDefined(read.location))
            return false;
        record = read;
        return true;
    }

    /// <summary>
    /// Sends every stored event again, a few side by side; each stays stored until it is delivered or refused.
    /// When a whole round of senders fails in a row the service is taken to be down and the rest wait for the
    /// next start: hundreds of stored events must not each spend three attempts against a dead address.
    /// </summary>
    public void ProcessEventQueue()
    {
        LoadEventQueue();
        if (queueChanged) SaveEventQueue();
        var drain = new QueueDrain(new Queue<EventData>(_eventQueue));
        var senders = Math.Min(QueueSenders, drain.Pending.Count);
        for (var i = 0; i < senders; i++)
            StartFlow(() => DrainQueue(drain));
    }

    private sealed class QueueDrain(Queue<EventData> pending)
    {
        public Queue<EventData> Pending { get; } = pending;

        public int FailuresInARow { get; set; }

        public bool GaveUp { get; set; }
    }

    private async Task DrainQueue(QueueDrain drain)
    {
        while (!drain.GaveUp && drain.Pending.TryDequeue(out var record))
        {
            // Dropped by the cap while it waited.
            if (!_eventQueue.Contains(record)) continue;
            if (await Send(record))
            {
                drain.FailuresInARow = 0;
                continue;
            }
            if (++drain.FailuresInARow < QueueSenders || drain.GaveUp) continue;
            drain.GaveUp = true;
            Log.Warning($"Promotion service unreachable: {drain.Pending.Count} stored events wait for the next start");
        }
    }
}
