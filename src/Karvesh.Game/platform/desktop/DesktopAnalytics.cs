using System.Globalization;
using System.Text;
using System.Text.Json;
using Karvesh.Engine.Diagnostics;

namespace Karvesh.Game.Platform.Desktop;

/// <summary>
/// The analytics SDK on the desktop: every event becomes one JSON line of "analytics.jsonl" in the data folder
/// and stays in memory (the most recent ones) for tests and tools. As with the real SDK, events sent before
/// <see cref="Initialize"/> are dropped.
/// </summary>
public sealed class DesktopAnalytics : IAnalyticsSdk, IDisposable
{
    public const string FileName = "analytics.jsonl";

    private readonly ILog log;
    private readonly Func<DateTimeOffset> now;
    private readonly int capacity;
    private readonly List<DesktopAnalyticsRecord> recent = new();
    private readonly DesktopAnalyticsFile? file;
    private readonly MemoryStream buffer = new();
    private IMaxSdk? trackedMax;

    /// <param name="dataFolder">Folder of the events file; null keeps events in memory only.</param>
    /// <param name="now">The clock the time stamps come from (the wall clock unless given).</param>
    /// <param name="capacity">How many recent events stay in memory.</param>
    public DesktopAnalytics(string? dataFolder, ILog log, Func<DateTimeOffset>? now = null, int capacity = 512)
    {
        this.log = log;
        this.now = now ?? (() => DateTimeOffset.Now);
        this.capacity = Math.Max(1, capacity);
        if (!string.IsNullOrEmpty(dataFolder)) file = new DesktopAnalyticsFile(Path.Combine(dataFolder, FileName), log);
    }

    public bool IsInitialized { get; private set; }

    /// <summary>The recent events, oldest first.</summary>
    public IReadOnlyList<DesktopAnalyticsRecord> Events => recent;

    /// <summary>MAX whose revenue events <see cref="EnableMaxRevenueTracking"/> follows; set by the composition root.</summary>
    public IMaxSdk? MaxSdk { get; set; }

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        log.Info("Analytics --> Initialized" + (file is null ? " (memory only)" : ""));
    }

    public void NewProgressionEvent(AnalyticsProgressionStatus status, string progression01, string? progression02 = null, string? progression03 = null, int? score = null)
    {
        if (!IsInitialized) return;
        var parts = new List<string>(3) { progression01 ?? "" };
        if (!string.IsNullOrEmpty(progression02))
        {
            parts.Add(progression02);
            if (!string.IsNullOrEmpty(progression03)) parts.Add(progression03);
        }
        Record(new DesktopAnalyticsRecord(now(), "progression") { Status = status.ToString(), Parts = parts, Score = score });
    }

    public void NewDesignEvent(string eventId)
    {
        if (!IsInitialized) return;
        Record(new DesktopAnalyticsRecord(now(), "design") { Id = eventId ?? "" });
    }

    public void NewAdEvent(AnalyticsAdAction action, AnalyticsAdType adType, string adSdkName, string placement, AnalyticsAdError? error = null)
    {
        if (!IsInitialized) return;
        Record(new DesktopAnalyticsRecord(now(), "ad")
        {
            Action = action.ToString(),
            AdType = adType.ToString(),
            Sdk = adSdkName ?? "",
            Placement = placement ?? "",
            Error = error?.ToString(),
        });
    }

    public void AttachAdMobRevenueTracking(string adUnitId, IAdMobFullScreenAd ad)
    {
        ArgumentNullException.ThrowIfNull(ad);
        ad.OnAdPaid += value =>
        {
            if (!IsInitialized || value is null) return;
            // AdMob reports micros of the currency.
            Record(new DesktopAnalyticsRecord(now(), "impression")
            {
                Network = "admob",
                AdUnit = adUnitId,
                Revenue = value.Value / 1_000_000.0,
                Currency = value.CurrencyCode,
                Precision = value.Precision.ToString(),
            });
        };
    }

    public void EnableMaxRevenueTracking()
    {
        var max = MaxSdk;
        if (max is null || ReferenceEquals(max, trackedMax)) return;
        trackedMax = max;
        max.InterstitialEvents.OnAdRevenuePaidEvent += OnMaxRevenue;
        max.RewardedEvents.OnAdRevenuePaidEvent += OnMaxRevenue;
    }

    private void OnMaxRevenue(string adUnitId, MaxAdInfo info)
    {
        if (!IsInitialized || info is null) return;
        Record(new DesktopAnalyticsRecord(now(), "impression")
        {
            Network = "max",
            AdUnit = adUnitId,
            Revenue = info.Revenue,
            Currency = "USD",
            Precision = info.RevenuePrecision,
            Placement = info.Placement,
        });
    }

    /// <summary>Waits until every event so far is in the file.</summary>
    public void Flush() => file?.Flush();

    private void Record(DesktopAnalyticsRecord record)
    {
        if (recent.Count == capacity) recent.RemoveAt(0);
        recent.Add(record);
        file?.Append(ToJson(record));
    }

    /// <summary>The record as one line of the events file.</summary>
    public string ToJson(DesktopAnalyticsRecord r)
    {
        buffer.SetLength(0);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            // UTC with a Z: no "+" for the JSON writer to escape, and every line sorts as text.
            w.WriteString("time", r.Time.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("kind", r.Kind);
            switch (r.Kind)
            {
                case "design":
                    w.WriteString("id", r.Id);
                    break;
                case "progression":
                    w.WriteString("status", r.Status);
                    w.WriteStartArray("parts");
                    foreach (var p in r.Parts) w.WriteStringValue(p);
                    w.WriteEndArray();
                    if (r.Score is { } score) w.WriteNumber("score", score);
                    else w.WriteNull("score");
                    break;
                case "ad":
                    w.WriteString("action", r.Action);
                    w.WriteString("adType", r.AdType);
                    w.WriteString("sdk", r.Sdk);
                    w.WriteString("placement", r.Placement);
                    if (r.Error is null) w.WriteNull("error");
                    else w.WriteString("error", r.Error);
                    break;
                default:
                    w.WriteString("network", r.Network);
                    w.WriteString("adUnit", r.AdUnit);
                    w.WriteNumber("revenue", r.Revenue ?? 0);
                    w.WriteString("currency", r.Currency);
                    w.WriteString("precision", r.Precision);
                    if (r.Placement is not null) w.WriteString("placement", r.Placement);
                    break;
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public void Dispose()
    {
        if (trackedMax is not null)
        {
            trackedMax.InterstitialEvents.OnAdRevenuePaidEvent -= OnMaxRevenue;
            trackedMax.RewardedEvents.OnAdRevenuePaidEvent -= OnMaxRevenue;
            trackedMax = null;
        }
        file?.Dispose();
        buffer.Dispose();
    }
}
