/*
 * Supplies the in-memory log, settings store and analytics SDK for the ad tests, and the AdsWorld
 * that ties them to a manual clock. AdsWorld makes the test thread act as the main loop: it
 * installs the world's synchronization context, so continuations run only when Step or Run is
 * called. Tests then read the recorded lists to see what happened. An AdsWorld must be disposed on
 * the thread that created it, because it puts that thread's earlier context back.
 */
using Karvesh.Engine;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Storage;
using Karvesh.Game.Ads.Analytics;
using Karvesh.Game.Ads.Core;
using Karvesh.Game.Platform;

namespace Karvesh.Game.Tests.Ads;

/// <summary>Keeps every line with its level.</summary>
public sealed class RecordingLog : ILog
{
    public List<(LogLevel Level, string Message)> Lines { get; } = new();

    public void Write(LogLevel level, string message) => Lines.Add((level, message));

    /// <summary>
    /// Evaluated lazily over the live list: each pass sees lines added since the last, and logging
    /// while one is under way makes the enumeration throw.
    /// </summary>
    public IEnumerable<string> Messages => Lines.Select(l => l.Message);

    public IEnumerable<string> At(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    public bool Has(string message) => Lines.Any(l => l.Message == message);

    public bool HasStarting(string prefix) => Lines.Any(l => l.Message.StartsWith(prefix, StringComparison.Ordinal));
}

/// <summary>
/// Values keep the type they were written with, and a read as another type gives the default: after
/// SetInt("k", 3), GetFloat("k", 1f) returns 1, although HasKey("k") is true.
/// </summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, object> values = new();

    /// <summary>
    /// Counts Save calls only; values can be read as soon as they are set, saved or not.
    /// </summary>
    public int Saves { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => values[key] = value;

    public void SetFloat(string key, float value) => values[key] = value;

    public void SetString(string key, string value) => values[key] = value;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) => values.Remove(key);

    public void DeleteAll() => values.Clear();

    public void Save() => Saves++;
}

/// <summary>Writes each analytics call as one text: "design:ID" or "ad:Action:Type:Sdk:Placement[:Error]".</summary>
public sealed class RecordingAnalyticsSdk : IAnalyticsSdk
{
    public List<string> Events { get; } = new();

    public List<string> AdMobTracked { get; } = new();

    public bool IsInitialized { get; private set; }

    public bool MaxTracking { get; private set; }

    public void Initialize() => IsInitialized = true;

    /// <summary>
    /// Missing parts leave empty fields so the positions stay fixed: with only a first part "L1"
    /// the text ends in "L1:::".
    /// </summary>
    public void NewProgressionEvent(AnalyticsProgressionStatus status, string progression01, string? progression02 = null, string? progression03 = null, int? score = null) =>
        Events.Add($"progression:{status}:{progression01}:{progression02}:{progression03}:{score}");

    public void NewDesignEvent(string eventId) => Events.Add("design:" + eventId);

    public void NewAdEvent(AnalyticsAdAction action, AnalyticsAdType adType, string adSdkName, string placement, AnalyticsAdError? error = null) =>
        Events.Add($"ad:{action}:{adType}:{adSdkName}:{placement}" + (error is null ? "" : ":" + error));

    /// <summary>
    /// Keeps the unit id only; the ad object is not touched.
    /// </summary>
    public void AttachAdMobRevenueTracking(string adUnitId, IAdMobFullScreenAd ad) => AdMobTracked.Add(adUnitId);

    public void EnableMaxRevenueTracking() => MaxTracking = true;

    /// <summary>
    /// Cuts off the prefix, so "design:A:B" comes back as "A:B", in the order sent.
    /// </summary>
    public IEnumerable<string> Designs => Events.Where(e => e.StartsWith("design:", StringComparison.Ordinal)).Select(e => e["design:".Length..]);
}

/// <summary>A world on a manual clock, stepped at 60 frames a second.</summary>
public sealed class AdsWorld : IDisposable
{
    public const double Frame = 1 / 60.0;

    private readonly SynchronizationContext? previousContext;

    public AdsWorld()
    {
        // The test thread plays the main thread: what it awaits resumes in the frame loop, as game code does.
        previousContext = SynchronizationContext.Current;
        // Log and Store are ready here because property initializers run before the constructor
        // body. The clock must exist before the world that reads it, and the world before its
        // context can be installed.
        Clock = new ManualClock();
        World = new World(new WorldOptions { Clock = Clock, Log = Log, Settings = Store });
        Logger = new AdsLogger(Log, AdsLogLevel.Verbose);
        Analytics = new AdsAnalytics(Logger, AnalyticsSdk);
        SynchronizationContext.SetSynchronizationContext(World.MainLoopContext);
        // A first frame with the clock still at its start, so tests begin with a world that has
        // already been stepped once.
        World.Step();
    }

    public ManualClock Clock { get; }

    public RecordingLog Log { get; } = new();

    public MemorySettingsStore Store { get; } = new();

    public World World { get; }

    public RecordingAnalyticsSdk AnalyticsSdk { get; } = new();

    public AdsLogger Logger { get; }

    public AdsAnalytics Analytics { get; }

    public float TimeScale
    {
        get => World.Time.TimeScale;
        set => World.Time.TimeScale = value;
    }

    /// <summary>
    /// Run turns seconds into this count, rounding up; its small 1e-9 allowance keeps a rounding
    /// error from making 2 seconds 121 frames instead of 120.
    /// </summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // The clock moves first, so the frame that follows sees the new time.
            Clock.Advance(Frame);
            World.Step();
        }
    }

    /// <summary>Steps frames until that much real time has passed.</summary>
    public void Run(double seconds) => Step((int)Math.Ceiling(seconds / Frame - 1e-9));

    public void OnMainLoop(Action action)
    {
        // The action is only queued here; the single frame stepped next gives it its turn and also
        // moves time on by 1/60 s.
        World.RunOnMainLoop(action);
        Step();
    }

    public void Dispose()
    {
        // Restored before the world goes, so the thread is not left posting to the loop of a
        // disposed world.
        SynchronizationContext.SetSynchronizationContext(previousContext);
        World.Dispose();
    }
}

public static class Completed
{
    /// <summary>The result of a task that must already have finished in the frames stepped so far.</summary>
    public static T ResultOf<T>(Task<T> task)
    {
        // Checked before Result is read, because Result on an unfinished task would block the very
        // thread that has to step the frames.
        Assert.True(task.IsCompletedSuccessfully, $"task is {task.Status}");
        return task.Result;
    }
}
