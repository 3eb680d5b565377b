using System.Text.Json;
using System.Text.Json.Serialization;
using Karvesh.Engine.Diagnostics;

namespace Karvesh.Game.Platform.Desktop.Ads;

/// <summary>
/// How the simulated ad networks and consent behave: latencies, fill and failure rates with the networks'
/// own error codes, revenue, and the on-screen timings. Read from JSON (camelCase keys); a missing or bad
/// file gives the defaults after a log line.
/// </summary>
public sealed class AdSimConfig
{
    /// <summary>Fixed seed for reproducible runs; absent means a fresh seed each run.</summary>
    public int? Seed { get; set; }

    public AdSimNetworkConfig Admob { get; set; } = AdSimNetworkConfig.AdmobDefaults();

    public AdSimNetworkConfig Max { get; set; } = AdSimNetworkConfig.MaxDefaults();

    public UmpSimConfig Ump { get; set; } = new();

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    public static AdSimConfig Load(string path, ILog log)
    {
        try
        {
            return Parse(File.ReadAllText(path), log, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"[AdSim] cannot read '{path}': {ex.Message}; using the built-in behaviour");
            return new AdSimConfig().Validated();
        }
    }

    public static AdSimConfig Parse(string json, ILog log, string origin = "ad-sim config")
    {
        try
        {
            var config = JsonSerializer.Deserialize<AdSimConfig>(json, Options);
            if (config is not null) return config.Validated();
            log.Warning($"[AdSim] '{origin}' is empty; using the built-in behaviour");
        }
        catch (JsonException ex)
        {
            log.Warning($"[AdSim] '{origin}' is not valid: {ex.Message}; using the built-in behaviour");
        }
        return new AdSimConfig().Validated();
    }

    /// <summary>Puts every value into its sensible range (rates 0..1, no negative times, a skippable rewarded ad).</summary>
    public AdSimConfig Validated()
    {
        Admob = (Admob ?? AdSimNetworkConfig.AdmobDefaults()).Validated();
        Max = (Max ?? AdSimNetworkConfig.MaxDefaults()).Validated();
        Ump = (Ump ?? new UmpSimConfig()).Validated();
        return this;
    }
}

public sealed class AdSimNetworkConfig
{
    /// <summary>Real seconds the SDK takes to start.</summary>
    public double InitSeconds { get; set; } = 1.0;

    /// <summary>The SDK's start call throws (a broken integration).</summary>
    public bool InitFails { get; set; }

    /// <summary>The SDK never reports that it has started.</summary>
    public bool InitNeverCompletes { get; set; }

    /// <summary>Ad sources MAX reports as serving its ads (AdMob always reports itself).</summary>
    public List<string> Networks { get; set; } = ["AppLovin"];

    public AdSimFormatConfig Interstitial { get; set; } = new();

    public AdSimFormatConfig Rewarded { get; set; } = new() { CloseDelaySeconds = 2, CountdownSeconds = 15 };

    public static AdSimNetworkConfig AdmobDefaults() => new()
    {
        Interstitial = new AdSimFormatConfig
        {
            LoadErrors = [new(3, "No fill.", 6), new(2, "Network error.", 2), new(0, "Internal error.", 1)],
            ShowErrors = [new(0, "Internal error.", 1)],
        },
        Rewarded = new AdSimFormatConfig
        {
            CloseDelaySeconds = 2,
            CountdownSeconds = 15,
            LoadErrors = [new(3, "No fill.", 6), new(2, "Network error.", 2), new(0, "Internal error.", 1)],
            ShowErrors = [new(0, "Internal error.", 1)],
        },
    };

    public static AdSimNetworkConfig MaxDefaults() => new()
    {
        Networks = ["AppLovin", "Google AdMob", "Unity Ads"],
        Interstitial = new AdSimFormatConfig
        {
            LoadErrors = [new(204, "No Fill", 6), new(-1001, "Network Timeout", 1), new(-1000, "Network Error", 1)],
            ShowErrors = [new(-4205, "Ad Display Failed", 1)],
        },
        Rewarded = new AdSimFormatConfig
        {
            CloseDelaySeconds = 2,
            CountdownSeconds = 15,
            LoadErrors = [new(204, "No Fill", 6), new(-1001, "Network Timeout", 1), new(-1000, "Network Error", 1)],
            ShowErrors = [new(-4205, "Ad Display Failed", 1)],
        },
    };

    internal AdSimNetworkConfig Validated()
    {
        InitSeconds = Math.Max(0, InitSeconds);
        Networks = Networks is { Count: > 0 } ? Networks : ["AppLovin"];
        Interstitial = (Interstitial ?? new AdSimFormatConfig()).Validated(false);
        Rewarded = (Rewarded ?? new AdSimFormatConfig()).Validated(true);
        return this;
    }
}

public sealed class AdSimFormatConfig
{
    public double MinLoadSeconds { get; set; } = 0.5;

    public double MaxLoadSeconds { get; set; } = 2.5;

    /// <summary>Share of loads (while online) that bring an ad.</summary>
    public double FillRate { get; set; } = 0.85;

    /// <summary>Codes a load without fill fails with, drawn by weight.</summary>
    public List<AdSimError> LoadErrors { get; set; } = [];

    /// <summary>Share of shows of a ready ad that fail.</summary>
    public double ShowFailRate { get; set; } = 0.02;

    public List<AdSimError> ShowErrors { get; set; } = [];

    /// <summary>Revenue of one impression, in whole currency units.</summary>
    public double MinRevenue { get; set; } = 0.002;

    public double MaxRevenue { get; set; } = 0.03;

    public string Currency { get; set; } = "USD";

    public string Precision { get; set; } = "Estimated";

    /// <summary>Real seconds before the close button appears.</summary>
    public double CloseDelaySeconds { get; set; } = 5;

    /// <summary>Real seconds a rewarded ad must run before it grants the reward.</summary>
    public double CountdownSeconds { get; set; }

    /// <summary>A loaded ad that is not shown within this many real seconds can no longer be shown (0: never expires).</summary>
    public double ExpirySeconds { get; set; } = 3600;

    internal AdSimFormatConfig Validated(bool rewarded)
    {
        MinLoadSeconds = Math.Max(0, MinLoadSeconds);
        MaxLoadSeconds = Math.Max(MinLoadSeconds, MaxLoadSeconds);
        FillRate = Math.Clamp(FillRate, 0, 1);
        ShowFailRate = Math.Clamp(ShowFailRate, 0, 1);
        MinRevenue = Math.Max(0, MinRevenue);
        MaxRevenue = Math.Max(MinRevenue, MaxRevenue);
        CloseDelaySeconds = Math.Max(0, CloseDelaySeconds);
        CountdownSeconds = Math.Max(0, CountdownSeconds);
        ExpirySeconds = Math.Max(0, ExpirySeconds);
        // A rewarded ad the player cannot leave early would make skipping impossible to try out.
        if (rewarded && CountdownSeconds > 0 && CloseDelaySeconds >= CountdownSeconds) CloseDelaySeconds = CountdownSeconds / 2;
        LoadErrors ??= [];
        ShowErrors ??= [];
        Currency = string.IsNullOrWhiteSpace(Currency) ? "USD" : Currency;
        Precision = string.IsNullOrWhiteSpace(Precision) ? "Estimated" : Precision;
        return this;
    }
}

/// <summary>One error a simulated network can answer with, and how often relative to the others.</summary>
public sealed record AdSimError(int Code, string Message, double Weight = 1);

public sealed class UmpSimConfig
{
    /// <summary>Where the simulated device is; EEA and regulated US states need a consent form.</summary>
    public DebugGeography Geography { get; set; } = DebugGeography.NotEEA;

    /// <summary>This desktop's hashed id; listing it among the consent test devices lets the debug geography apply.</summary>
    public string DeviceHashedId { get; set; } = "KARVESH-DESKTOP-TEST-DEVICE";

    public double UpdateSeconds { get; set; } = 0.3;

    public double UpdateFailRate { get; set; }

    public double FormLoadFailRate { get; set; }

    internal UmpSimConfig Validated()
    {
        UpdateSeconds = Math.Max(0, UpdateSeconds);
        UpdateFailRate = Math.Clamp(UpdateFailRate, 0, 1);
        FormLoadFailRate = Math.Clamp(FormLoadFailRate, 0, 1);
        DeviceHashedId ??= "";
        return this;
    }
}
