using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Tasks;
using Karvesh.Game.Ads.Core;
using Karvesh.Game.Platform;

namespace Karvesh.Game.Ads.Providers;

/// <summary>Starts the AppLovin MAX SDK once, after handing it the privacy flag and the test devices.</summary>
public sealed class MaxInitializer
{
    private readonly IMaxSdk sdk;
    private readonly ILog log;
    private readonly FrameTasks? tasks;
    private bool initialized;

    /// <param name="tasks">The frame loop whose real time limits the start (<see cref="NetworkStart.TimeoutSeconds"/>); without it there is no limit.</param>
    public MaxInitializer(IMaxSdk sdk, ILog log, FrameTasks? tasks = null)
    {
        this.sdk = sdk;
        this.log = log;
        this.tasks = tasks;
    }

    public bool Initialized => initialized;

    public async Task Initialize(bool doNotSell, IReadOnlyList<string>? testDeviceAdvertisingIdentifiers, CancellationToken cancellationToken)
    {
        if (initialized) return;
        sdk.SetDoNotSell(doNotSell);
        var ids = CleanIds(testDeviceAdvertisingIdentifiers);
        if (ids.Length > 0)
        {
            sdk.SetTestDeviceAdvertisingIdentifiers(ids);
            // Written whatever the ads log level: a forgotten test device is worth seeing.
            log.Info(AdsLogger.Prefix + "MAX test devices configured: " + ids.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        var done = new TaskCompletionSource();
        Action<MaxSdkConfiguration>? handler = null;
        handler = _ =>
        {
            sdk.OnSdkInitializedEvent -= handler;
            done.TrySetResult();
        };
        sdk.OnSdkInitializedEvent += handler;
        try
        {
            sdk.InitializeSdk(null);
            await NetworkStart.Wait(done.Task, tasks, "AppLovin MAX", cancellationToken);
        }
        finally
        {
            sdk.OnSdkInitializedEvent -= handler;
        }
        initialized = true;
    }

    /// <summary>Drops empty and blank entries, trims the rest and keeps the first of repeated ids, in order.</summary>
    public static string[] CleanIds(IReadOnlyList<string?>? ids)
    {
        if (ids is null) return [];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<string>(ids.Count);
        foreach (var id in ids)
        {
            if (string.IsNullOrWhiteSpace(id)) continue;
            var trimmed = id.Trim();
            if (seen.Add(trimmed)) result.Add(trimmed);
        }
        return result.ToArray();
    }
}
