/*
 * Holds the ad configuration and builds it from JSON. Load reads the file and passes its text to
 * Parse, which checks that the root is an object and hands it to the nested Reader. Reader looks
 * up each key by name and falls back field by field, so one bad value does not cost the rest of
 * the file. Only an unreadable file, invalid JSON or a root of another kind gives null, which
 * callers must handle. The field initialisers are the defaults, both for a plain new instance and
 * for Reader.
 */
using System.Text.Json;
using Karvesh.Engine.Diagnostics;
using Karvesh.Game.Platform;

namespace Karvesh.Game.Ads.Core;

/// <summary>
/// The ad stack's one configuration record, shipped as a JSON data file whose keys are the field names.
/// Read-only once built; nothing writes it at run time.
/// </summary>
public sealed class AdsSettings
{
    /// <summary>Key under which older files stored <see cref="UseAdmobTestIds"/>.</summary>
    public const string LegacyTestModeKey = "testMode";

    // AppLovin / MAX
    private readonly string interstitialAdUnitId = "";
    private readonly string rewardedAdUnitId = "";
    private readonly bool enableInterstitials = true;
    private readonly bool enableRewardedAds = true;

    // AdMob
    private readonly bool enableAdmob = true;
    private readonly string admobInterstitialAdUnitId = "";
    private readonly string admobRewardedAdUnitId = "";

    // Consent
    private readonly bool enableUmp = true;
    private readonly bool enableAtt = true;
    private readonly bool isForFamily;
    /// <summary>
    /// Has an effect only when consentTestDeviceHashedIds is not empty, since ConsentService sends
    /// no debug settings otherwise.
    /// </summary>
    private readonly DebugGeography consentDebugGeography = DebugGeography.EEA;
    private readonly IReadOnlyList<string> consentTestDeviceHashedIds = [];

    // Privacy
    private readonly bool doNotSell;

    // Offline access
    private readonly bool canPlayOffline;

    // Test ads
    private readonly bool useAdmobTestIds;
    private readonly bool useApplovinDeviceTestIds;
    private readonly IReadOnlyList<string> maxTestDeviceAdvertisingIdentifiers = [];

    // Diagnostics
    private readonly bool launchMediationDebugger;
    private readonly bool enableAdSessionGuard;
    /// <summary>
    /// Ten minutes by default. Reader checks only that a file's value is a whole number that fits a
    /// long, not its range.
    /// </summary>
    private readonly long adSessionGuardTimeoutSeconds = 600;

    // Logging
    private readonly AdsLogLevel loggingLevel = AdsLogLevel.Warning;

    /// <summary>
    /// A null assigned here is stored as an empty string, so readers of the string properties need
    /// no null check.
    /// </summary>
    public string InterstitialAdUnitId { get => interstitialAdUnitId; init => interstitialAdUnitId = value ?? ""; }

    public string RewardedAdUnitId { get => rewardedAdUnitId; init => rewardedAdUnitId = value ?? ""; }

    public bool EnableInterstitials { get => enableInterstitials; init => enableInterstitials = value; }

    public bool EnableRewardedAds { get => enableRewardedAds; init => enableRewardedAds = value; }

    public bool EnableAdmob { get => enableAdmob; init => enableAdmob = value; }

    public string AdmobInterstitialAdUnitId { get => admobInterstitialAdUnitId; init => admobInterstitialAdUnitId = value ?? ""; }

    public string AdmobRewardedAdUnitId { get => admobRewardedAdUnitId; init => admobRewardedAdUnitId = value ?? ""; }

    public bool EnableUmp { get => enableUmp; init => enableUmp = value; }

    /// <summary>Apple only; nothing on Android reads it.</summary>
    public bool EnableAtt { get => enableAtt; init => enableAtt = value; }

    public bool IsForFamily { get => isForFamily; init => isForFamily = value; }

    public DebugGeography ConsentDebugGeography { get => consentDebugGeography; init => consentDebugGeography = value; }

    /// <summary>
    /// Null becomes an empty list; any other list is kept by reference, not copied, so whoever
    /// builds the settings should not change it afterwards.
    /// </summary>
    public IReadOnlyList<string> ConsentTestDeviceHashedIds { get => consentTestDeviceHashedIds; init => consentTestDeviceHashedIds = value ?? []; }

    public bool DoNotSell { get => doNotSell; init => doNotSell = value; }

    public bool CanPlayOffline { get => canPlayOffline; init => canPlayOffline = value; }

    public bool UseAdmobTestIds { get => useAdmobTestIds; init => useAdmobTestIds = value; }

    public bool UseApplovinDeviceTestIds { get => useApplovinDeviceTestIds; init => useApplovinDeviceTestIds = value; }

    public IReadOnlyList<string> MaxTestDeviceAdvertisingIdentifiers { get => maxTestDeviceAdvertisingIdentifiers; init => maxTestDeviceAdvertisingIdentifiers = value ?? []; }

    public bool LaunchMediationDebugger { get => launchMediationDebugger; init => launchMediationDebugger = value; }

    public bool EnableAdSessionGuard { get => enableAdSessionGuard; init => enableAdSessionGuard = value; }

    public long AdSessionGuardTimeoutSeconds { get => adSessionGuardTimeoutSeconds; init => adSessionGuardTimeoutSeconds = value; }

    public AdsLogLevel LoggingLevel { get => loggingLevel; init => loggingLevel = value; }

    /// <summary>Reads a settings file. A missing or unreadable file gives null after an error line; a bad field keeps its default after a warning.</summary>
    public static AdsSettings? Load(string path, ILog log)
    {
        string json;
        try
        {
            // Only I/O and access failures turn into null. Others, such as the ArgumentException
            // for an empty path, reach the caller.
            json = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"[Corvane] AdsSettings --> cannot read '{path}': {ex.Message}");
            return null;
        }
        // The path goes along as the origin, so that later warnings name the file.
        return Parse(json, log, path);
    }

    /// <summary>Reads settings from JSON text (see <see cref="Load"/> for how bad input is treated).</summary>
    public static AdsSettings? Parse(string json, ILog log, string origin = "ads settings")
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted, so {"enableUmp": false,} parses.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            log.Error($"[Corvane] AdsSettings --> '{origin}' is not valid JSON: {ex.Message}");
            return null;
        }
        using (doc)
        {
            // Valid JSON such as [] or 5 gets this far and must stop here, because TryGetProperty
            // throws on anything but an object.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Error($"[Corvane] AdsSettings --> '{origin}' must hold a JSON object");
                return null;
            }
            // Reading has to finish inside the using block: the elements are views into the
            // document and cannot be used once it is disposed. The settings keep only strings,
            // numbers and lists of their own.
            return new Reader(doc.RootElement, log, origin).Read();
        }
    }

    private sealed class Reader(JsonElement root, ILog log, string origin)
    {
        /// <summary>
        /// A plain instance supplies the fallbacks, so a default is changed in one place, at its
        /// field initialiser.
        /// </summary>
        private static readonly AdsSettings Defaults = new();

        public AdsSettings Read()
        {
            // The new key wins when a file carries both.
            var testIds = Has("useAdmobTestIds") ? Bool("useAdmobTestIds", Defaults.UseAdmobTestIds) : Bool(LegacyTestModeKey, Defaults.UseAdmobTestIds);
            // A key in the file that is not looked up here has no effect and gives no warning, so
            // a new setting needs its own line.
            return new AdsSettings
            {
                InterstitialAdUnitId = Str("interstitialAdUnitId"),
                RewardedAdUnitId = Str("rewardedAdUnitId"),
                EnableInterstitials = Bool("enableInterstitials", Defaults.EnableInterstitials),
                EnableRewardedAds = Bool("enableRewardedAds", Defaults.EnableRewardedAds),
                EnableAdmob = Bool("enableAdmob", Defaults.EnableAdmob),
                AdmobInterstitialAdUnitId = Str("admobInterstitialAdUnitId"),
                AdmobRewardedAdUnitId = Str("admobRewardedAdUnitId"),
                EnableUmp = Bool("enableUmp", Defaults.EnableUmp),
                EnableAtt = Bool("enableAtt", Defaults.EnableAtt),
                IsForFamily = Bool("isForFamily", Defaults.IsForFamily),
                ConsentDebugGeography = Enum("consentDebugGeography", Defaults.ConsentDebugGeography),
                ConsentTestDeviceHashedIds = List("consentTestDeviceHashedIds"),
                DoNotSell = Bool("doNotSell", Defaults.DoNotSell),
                CanPlayOffline = Bool("canPlayOffline", Defaults.CanPlayOffline),
                UseAdmobTestIds = testIds,
                UseApplovinDeviceTestIds = Bool("useApplovinDeviceTestIds", Defaults.UseApplovinDeviceTestIds),
                MaxTestDeviceAdvertisingIdentifiers = List("maxTestDeviceAdvertisingIdentifiers"),
                LaunchMediationDebugger = Bool("launchMediationDebugger", Defaults.LaunchMediationDebugger),
                EnableAdSessionGuard = Bool("enableAdSessionGuard", Defaults.EnableAdSessionGuard),
                AdSessionGuardTimeoutSeconds = Long("adSessionGuardTimeoutSeconds", Defaults.AdSessionGuardTimeoutSeconds),
                LoggingLevel = Enum("loggingLevel", Defaults.LoggingLevel),
            };
        }

        /// <summary>
        /// Presence alone counts, even with a null or wrongly typed value: a malformed
        /// useAdmobTestIds gives the default and testMode is not consulted.
        /// </summary>
        private bool Has(string key) => root.TryGetProperty(key, out _);

        /// <summary>
        /// Logs the kind of the value, not its content: "enableUmp": "yes" is reported as should be
        /// true or false, found String.
        /// </summary>
        private void Bad(string key, string expected, JsonElement value) =>
            log.Warning($"[Corvane] AdsSettings --> '{origin}': {key} should be {expected}, found {value.ValueKind}; using the default");

        private string Str(string key)
        {
            // A missing key and an explicit null both mean empty, without a warning.
            if (!root.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return "";
            if (v.ValueKind == JsonValueKind.String) return v.GetString() ?? "";
            Bad(key, "a string", v);
            return "";
        }

        private bool Bool(string key, bool fallback)
        {
            // Only a missing key is silent here; unlike in Str, an explicit null goes on to Bad
            // and is warned about.
            if (!root.TryGetProperty(key, out var v)) return fallback;
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            Bad(key, "true or false", v);
            return fallback;
        }

        private long Long(string key, long fallback)
        {
            if (!root.TryGetProperty(key, out var v)) return fallback;
            // The kind is tested first because TryGetInt64 throws on a non-number. It returns
            // false for 600.5 or a value beyond long, which then gets the warning and the
            // fallback.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n)) return n;
            Bad(key, "a whole number", v);
            return fallback;
        }

        private T Enum<T>(string key, T fallback) where T : struct, System.Enum
        {
            if (!root.TryGetProperty(key, out var v)) return fallback;
            // Names match in any letter case. TryParse also accepts digits in a string, even for
            // undefined values, hence IsDefined: for loggingLevel, "verbose" and "2" both give
            // Verbose, while "7" falls through to the warning.
            if (v.ValueKind == JsonValueKind.String && System.Enum.TryParse<T>(v.GetString(), true, out var named) && System.Enum.IsDefined(named)) return named;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n))
            {
                // Unboxing an int straight to T works only for enums backed by int; one with
                // another underlying type would throw InvalidCastException.
                var numbered = (T)(object)n;
                // For loggingLevel, 1 gives Warning, while 9 is not defined and takes the
                // fallback.
                if (System.Enum.IsDefined(numbered)) return numbered;
            }
            log.Warning($"[Corvane] AdsSettings --> '{origin}': {key} has no value {v.GetRawText()} of {typeof(T).Name}; using {fallback}");
            return fallback;
        }

        private IReadOnlyList<string> List(string key)
        {
            if (!root.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return [];
            if (v.ValueKind != JsonValueKind.Array)
            {
                Bad(key, "a list of strings", v);
                return [];
            }
            var items = new List<string>();
            // Entries that are not strings are skipped without a warning, and order and duplicates
            // are kept: ["a", 5, "b", "a"] gives a, b, a.
            foreach (var e in v.EnumerateArray())
                if (e.ValueKind == JsonValueKind.String) items.Add(e.GetString() ?? "");
            // The wrapper keeps callers from casting the result back to a List and changing the
            // settings.
            return items.AsReadOnly();
        }
    }
}
