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

    /// <summary>The file could not be used and these are the built-in values.</summary>
    [JsonIgnore]
    public bool IsBuiltIn { get; private set; }

    /// <summary>Longest a simulated start, load or consent update may be set to take; the stack's own timeouts are shorter.</summary>
    public const double MaxLatencySeconds = 600;

    /// <summary>Longest wait before an interstitial's close button shows; a longer one would trap the player.</summary>
    public const double MaxCloseDelaySeconds = 30;

    /// <summary>Longest countdown of a rewarded ad.</summary>
    public const double MaxCountdownSeconds = 60;

    /// <summary>Most a single simulated impression may earn, in whole currency units.</summary>
    public const double MaxRevenue = 100;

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
            return BuiltIn(log);
        }
    }

    public static AdSimConfig Parse(string json, ILog log, string origin = "ad-sim config")
    {
        try
        {
            var config = JsonSerializer.Deserialize<AdSimConfig>(json, Options);
            if (config is not null) return config.Validated(log, origin);
            log.Warning($"[AdSim] '{origin}' is empty; using the built-in behaviour");
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            log.Warning($"[AdSim] '{origin}' is not valid: {ex.Message}; using the built-in behaviour");
        }
        return BuiltIn(log);
    }

    private static AdSimConfig BuiltIn(ILog log)
    {
        var config = new AdSimConfig().Validated(log, "built-in");
        config.IsBuiltIn = true;
        return config;
    }

    /// <summary>
    /// Puts every value into its sensible range (rates 0..1, no negative or endless times, closable ads, no
    /// empty entries), with a warning naming each value that had to be changed.
    /// </summary>
    public AdSimConfig Validated(ILog? log = null, string origin = "ad-sim config")
    {
        var check = new AdSimCheck(log, origin);
        Admob = (Admob ?? check.Missing("admob", AdSimNetworkConfig.AdmobDefaults())).Validated(check, "admob");
        Max = (Max ?? check.Missing("max", AdSimNetworkConfig.MaxDefaults())).Validated(check, "max");
        Ump = (Ump ?? check.Missing("ump", new UmpSimConfig())).Validated(check);
        return this;
    }
}

/// <summary>Clamps one value at a time and says so; a quiet clamp would hide a typo in a test file.</summary>
internal sealed class AdSimCheck(ILog? log, string origin)
{
    public T Missing<T>(string key, T fallback)
    {
        Warn(key, "is missing or null", "the default");
        return fallback;
    }

    public double Range(string key, double value, double min, double max)
    {
        if (double.IsNaN(value)) return Changed(key, value, min);
        if (value < min) return Changed(key, value, min);
        if (value > max) return Changed(key, value, max);
        return value;
    }

    public List<T> Entries<T>(string key, List<T>? list, List<T> fallback) where T : class
    {
        if (list is null) return Missing(key, fallback);
        var nulls = list.RemoveAll(e => e is null);
        if (nulls > 0) Warn(key, $"has {nulls} empty entr{(nulls == 1 ? "y" : "ies")}", "the others");
        return list;
    }

    public double Changed(string key, double value, double used)
    {
        Warn(key, "= " + value.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + " is out of range",
            used.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        return used;
    }

    public void Warn(string key, string problem, string used) =>
        log?.Warning($"[AdSim] '{origin}': {key} {problem}; using {used}");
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

    internal AdSimNetworkConfig Validated(AdSimCheck check, string key)
    {
        InitSeconds = check.Range(key + ".initSeconds", InitSeconds, 0, AdSimConfig.MaxLatencySeconds);
        Networks = check.Entries(key + ".networks", Networks, ["AppLovin"]);
        Networks.RemoveAll(string.IsNullOrWhiteSpace);
        if (Networks.Count == 0) Networks.Add("AppLovin");
        Interstitial = (Interstitial ?? check.Missing(key + ".interstitial", new AdSimFormatConfig())).Validated(check, key + ".interstitial", false);
        Rewarded = (Rewarded ?? check.Missing(key + ".rewarded", new AdSimFormatConfig())).Validated(check, key + ".rewarded", true);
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

    internal AdSimFormatConfig Validated(AdSimCheck check, string key, bool rewarded)
    {
        MinLoadSeconds = check.Range(key + ".minLoadSeconds", MinLoadSeconds, 0, AdSimConfig.MaxLatencySeconds);
        MaxLoadSeconds = check.Range(key + ".maxLoadSeconds", MaxLoadSeconds, MinLoadSeconds, AdSimConfig.MaxLatencySeconds);
        FillRate = check.Range(key + ".fillRate", FillRate, 0, 1);
        ShowFailRate = check.Range(key + ".showFailRate", ShowFailRate, 0, 1);
        MinRevenue = check.Range(key + ".minRevenue", MinRevenue, 0, AdSimConfig.MaxRevenue);
        MaxRevenue = check.Range(key + ".maxRevenue", MaxRevenue, MinRevenue, AdSimConfig.MaxRevenue);
        CountdownSeconds = check.Range(key + ".countdownSeconds", CountdownSeconds, 0, AdSimConfig.MaxCountdownSeconds);
        // An interstitial that cannot be closed would freeze the game behind it.
        CloseDelaySeconds = check.Range(key + ".closeDelaySeconds", CloseDelaySeconds, 0, AdSimConfig.MaxCloseDelaySeconds);
        ExpirySeconds = check.Range(key + ".expirySeconds", ExpirySeconds, 0, double.MaxValue);
        // A rewarded ad the player cannot leave early would make skipping impossible to try out.
        if (rewarded && CountdownSeconds > 0 && CloseDelaySeconds >= CountdownSeconds)
            CloseDelaySeconds = check.Changed(key + ".closeDelaySeconds", CloseDelaySeconds, CountdownSeconds / 2);
        LoadErrors = check.Entries(key + ".loadErrors", LoadErrors, []);
        ShowErrors = check.Entries(key + ".showErrors", ShowErrors, []);
        foreach (var e in LoadErrors.Concat(ShowErrors))
            if (!(e.Weight >= 0) || double.IsInfinity(e.Weight)) check.Warn(key + " error " + e.Code, "has a weight out of range", "weight 0");
        LoadErrors = LoadErrors.Select(Sane).ToList();
        ShowErrors = ShowErrors.Select(Sane).ToList();
        Currency = string.IsNullOrWhiteSpace(Currency) ? "USD" : Currency;
        Precision = string.IsNullOrWhiteSpace(Precision) ? "Estimated" : Precision;
        return this;
    }

    private static AdSimError Sane(AdSimError e) =>
        e with { Message = e.Message ?? "", Weight = e.Weight >= 0 && !double.IsInfinity(e.Weight) ? e.Weight : 0 };
}

/// <summary>One error a simulated network can answer with, and how often relative to the others.</summary>
public sealed record AdSimError(int Code, string Message, double Weight = 1);

public sealed class UmpSimConfig
{
    /// <summary>Where the simulated device is; EEA and regulated US states need a consent form.</summary>
    public DebugGeography Geography { get; set; } = DebugGeography.NotEEA;

    /// <summary>This desktop's hashed id; listing it among the consent test devices lets the debug geography apply.</summary>
    public string DeviceHashedId { get; set; } = "KARVESH-DESKTOP-TEST-DEVICE";

    /// <summary>Longest a simulated consent update may take.</summary>
    public const double MaxUpdateSeconds = 30;

    public double UpdateSeconds { get; set; } = 0.3;

    public double UpdateFailRate { get; set; }

    public double FormLoadFailRate { get; set; }

    internal UmpSimConfig Validated(AdSimCheck check)
    {
        if (!Enum.IsDefined(Geography))
        {
            check.Warn("ump.geography", $"= {(int)Geography} is not a known geography", nameof(DebugGeography.NotEEA));
            Geography = DebugGeography.NotEEA;
        }
        // Consent has no timeout of its own (a player may take any time over a form), so its latency stays short.
        UpdateSeconds = check.Range("ump.updateSeconds", UpdateSeconds, 0, MaxUpdateSeconds);
        UpdateFailRate = check.Range("ump.updateFailRate", UpdateFailRate, 0, 1);
        FormLoadFailRate = check.Range("ump.formLoadFailRate", FormLoadFailRate, 0, 1);
        DeviceHashedId ??= "";
        return this;
    }
}
