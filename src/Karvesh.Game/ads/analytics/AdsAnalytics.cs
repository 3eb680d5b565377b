/*
 * Builds colon-separated design event ids and typed ad events from an ad's network, format,
 * placement and outcome, sends them to the analytics SDK and writes a matching line to the ads
 * log. Shows, clicks, show failures and rewards reported for a provider also pass through the
 * global method for that step, while the MAX variants unpack info objects and hand over to the
 * provider methods. Design and AdEvent make the event calls and absorb their exceptions. Nothing
 * is remembered between calls, so order and duplicates are the caller's concern: a step reported
 * twice is sent twice.
 */
using System.Globalization;
using System.Text;
using Karvesh.Game.Ads.Consent;
using Karvesh.Game.Ads.Core;
using Karvesh.Game.Platform;

namespace Karvesh.Game.Ads.Analytics;

/// <summary>
/// Turns every ad step into analytics events and a log line; the only place that names ad events.
/// Within one operation: the ad event first, then its design event, then the global operation it calls,
/// and last its own log line.
/// </summary>
public sealed class AdsAnalytics
{
    public const string DefaultPlacement = "Default";
    /// <summary>
    /// Limits each cleaned part, not the whole id, which joins several parts with colons.
    /// </summary>
    public const int MaxDesignEventPartLength = 32;
    public const int MaxAdPlacementLength = 64;

    private readonly AdsLogger logger;
    private readonly IAnalyticsSdk sdk;

    public AdsAnalytics(AdsLogger logger, IAnalyticsSdk sdk)
    {
        this.logger = logger;
        this.sdk = sdk;
    }

    /// <summary>The stack's logger, for the few lines that are not analytics.</summary>
    public AdsLogger Logger => logger;

    // ---- naming ------------------------------------------------------------------------

    public static string FormatName(AdFormat format) => format == AdFormat.Rewarded ? "Rewarded" : "Interstitial";

    /// <summary>
    /// Spelling used inside design event ids. Any value other than Admob comes out as "Max", so a
    /// new network needs its own case here and in ProviderSdkName.
    /// </summary>
    public static string ProviderName(AdNetwork provider) => provider == AdNetwork.Admob ? "Admob" : "Max";

    /// <summary>
    /// Spelling passed with ad events only; it differs from ProviderName for MAX, so the two are
    /// not interchangeable.
    /// </summary>
    public static string ProviderSdkName(AdNetwork provider) => provider == AdNetwork.Admob ? "Admob" : "AppLovinMAX";

    public static AnalyticsAdType ToAdEventType(AdFormat format) =>
        format == AdFormat.Rewarded ? AnalyticsAdType.RewardedVideo : AnalyticsAdType.Interstitial;

    /// <summary>
    /// Only null and empty become "Default"; a placement of spaces is kept. Longer text is cut to
    /// its first 64 characters, and running the result through again changes nothing, so callers
    /// may pass raw or already prepared placements.
    /// </summary>
    public static string UsePlacementOrDefault(string? placement)
    {
        if (string.IsNullOrEmpty(placement)) return DefaultPlacement;
        return placement.Length <= MaxAdPlacementLength ? placement : placement[..MaxAdPlacementLength];
    }

    /// <summary>
    /// Makes free text fit for one segment of a design event id. A colon becomes '_', so a reason
    /// cannot add a level to the id: "No fill: code 3" gives "No_fill__code_3". Null or empty gives
    /// "Unknown", which keeps the segment from being blank.
    /// </summary>
    public static string SafeEventPart(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "Unknown";
        // Cutting comes first and each character is replaced one for one, so n is the exact length
        // of the result.
        var n = Math.Min(value.Length, MaxDesignEventPartLength);
        var sb = new StringBuilder(n);
        for (var i = 0; i < n; i++) sb.Append(IsAllowedDesignEventPartCharacter(value[i]) ? value[i] : '_');
        return sb.ToString();
    }

    public static bool IsAllowedDesignEventPartCharacter(char c) =>
        char.IsLetterOrDigit(c) || c is '!' or '(' or ')' or '-' or '.' or '?' or '_';

    /// <summary>
    /// Invariant formatting keeps the minus sign a plain '-', which is an allowed character: -1
    /// gives "Error_-1".
    /// </summary>
    public static string ErrorPart(int errorCode) => SafeEventPart("Error_" + errorCode.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// A missing error makes the switched value null and takes the first arm; a code not listed
    /// falls to the last one, and both give Unknown. NetworkTimeout, for example, counts as
    /// Offline, while FullscreenAdNotReady counts as InvalidRequest.
    /// </summary>
    public static AnalyticsAdError MapError(MaxErrorInfo? error) => error?.Code switch
    {
        null => AnalyticsAdError.Unknown,
        MaxErrorCodes.NoFill => AnalyticsAdError.NoFill,
        MaxErrorCodes.NetworkError or MaxErrorCodes.NetworkTimeout or MaxErrorCodes.NoNetwork => AnalyticsAdError.Offline,
        MaxErrorCodes.AdDisplayFailed => AnalyticsAdError.InternalError,
        MaxErrorCodes.FullscreenAdAlreadyShowing or MaxErrorCodes.FullscreenAdNotReady or MaxErrorCodes.FullscreenAdAlreadyLoading
            or MaxErrorCodes.FullscreenAdLoadWhileShowing or MaxErrorCodes.InvalidAdUnitId => AnalyticsAdError.InvalidRequest,
        _ => AnalyticsAdError.Unknown,
    };

    // ---- start-up and consent ------------------------------------------------------------

    public void LogInitSuccess()
    {
        Design("Ads:InitSuccess");
        logger.Verbose("Analytics --> Ads init success");
    }

    public void LogInitFailed(string? reason)
    {
        // Cleaned once so the event and the log carry the same text; a null reason sends
        // "Ads:InitFail:Unknown".
        var r = SafeEventPart(reason);
        Design("Ads:InitFail:" + r);
        logger.Warn("Analytics --> Ads init failed: " + r);
    }

    public void LogProviderInitializationSuccess(AdNetwork provider)
    {
        Design("Ads:Provider:" + ProviderName(provider) + ":InitializationSuccess");
        // The log prints the enum member's own name, while the event id uses ProviderName, so
        // renaming an enum member alters the log but not the id.
        logger.Verbose(Inv($"Analytics --> Provider initialization success: {provider}"));
    }

    public void LogProviderInitializationFailed(AdNetwork provider, string? reason)
    {
        var r = SafeEventPart(reason);
        Design("Ads:Provider:" + ProviderName(provider) + ":InitializationFailed:" + r);
        logger.Warn(Inv($"Analytics --> Provider initialization failed: provider={provider}, reason={r}"));
    }

    public void LogConsentResolved(ConsentResult result)
    {
        // Only the status goes into the event; source and error message appear in the log alone,
        // uncut.
        Design("Ads:Consent:Resolved:" + SafeEventPart(result.Status.ToString()));
        logger.Verbose(Inv($"Analytics --> Consent resolved: status={result.Status}, source={result.Source}, error={result.ErrorMessage}"));
    }

    // ---- requests of the game --------------------------------------------------------------

    public void LogInGameShowRequested(AdFormat format, string? placement)
    {
        Design("Ads:" + FormatName(format) + ":InGameShowRequest");
        logger.Verbose(Inv($"Analytics --> {format} game show request: {UsePlacementOrDefault(placement)}"));
    }

    public void LogShowSkippedNotReady(AdFormat format, string? placement, string? reason)
    {
        var r = SafeEventPart(reason);
        // The log line below has the same wording as the one in LogAdSkipped; the event id is what
        // tells the two apart.
        Design("Ads:" + FormatName(format) + ":ShowSkippedNotReady:" + r);
        logger.Verbose(Inv($"Analytics --> {format} skipped: placement={UsePlacementOrDefault(placement)}, reason={r}"));
    }

    public void LogAdSkipped(AdFormat format, string? placement, string? reason)
    {
        var r = SafeEventPart(reason);
        Design("Ads:" + FormatName(format) + ":Skipped:" + r);
        logger.Verbose(Inv($"Analytics --> {format} skipped: placement={UsePlacementOrDefault(placement)}, reason={r}"));
    }

    // ---- global steps --------------------------------------------------------------------

    public void LogGlobalShown(AdFormat format, string? placement)
    {
        // LogProviderShown already calls this method, so reporting both for one show would send
        // this event twice.
        Design("Ads:" + FormatName(format) + ":Shown");
        logger.Verbose(Inv($"Analytics --> {format} shown: {UsePlacementOrDefault(placement)}"));
    }

    public void LogGlobalLoaded(AdFormat format)
    {
        // LogProviderLoaded does not lead here, unlike shows and clicks: the global load has to be
        // reported by a call of its own.
        Design("Ads:" + FormatName(format) + ":Loaded");
        logger.Verbose(Inv($"Analytics --> {format} loaded"));
    }

    public void LogGlobalClicked(AdFormat format, string? placement)
    {
        Design("Ads:" + FormatName(format) + ":Clicked");
        logger.Verbose(Inv($"Analytics --> {format} clicked: {UsePlacementOrDefault(placement)}"));
    }

    public void LogGlobalCompleted(string? placement)
    {
        Design("Ads:Rewarded:Completed");
        logger.Verbose("Analytics --> Rewarded completed: " + UsePlacementOrDefault(placement));
    }

    public void LogGlobalShowFailed(AdNetwork provider, AdFormat format, string? placement, int errorCode)
    {
        // Here the network follows the outcome, as in "Ads:Rewarded:ShowFailed:Max:Error_-1",
        // whereas provider ids put it before the format.
        Design("Ads:" + FormatName(format) + ":ShowFailed:" + ProviderName(provider) + ":" + ErrorPart(errorCode));
        logger.Verbose(Inv($"Analytics --> {format} show failed: provider={provider}, placement={UsePlacementOrDefault(placement)}, error={errorCode}"));
    }

    // ---- provider steps --------------------------------------------------------------------

    public void LogProviderLoadRequested(AdNetwork provider, AdFormat format, string? placement)
    {
        var pl = UsePlacementOrDefault(placement);
        AdEvent(AnalyticsAdAction.Request, ToAdEventType(format), provider, pl);
        Design(ProviderPrefix(provider, format) + "LoadRequested");
        logger.Verbose(Inv($"Analytics --> Provider load requested: provider={provider}, format={format}, placement={pl}"));
    }

    public void LogProviderLoaded(AdNetwork provider, AdFormat format, string? placement)
    {
        var pl = UsePlacementOrDefault(placement);
        AdEvent(AnalyticsAdAction.Loaded, ToAdEventType(format), provider, pl);
        Design(ProviderPrefix(provider, format) + "Loaded");
        logger.Verbose(Inv($"Analytics --> Provider loaded: provider={provider}, format={format}, placement={pl}"));
    }

    public void LogProviderLoadFailed(AdNetwork provider, AdFormat format, string? placement, int errorCode)
    {
        // Sends a design event only, with no ad event. The code is joined by '_' rather than a
        // colon, so it stays in the last segment: Admob, interstitial, code 3 gives
        // "Ads:Provider:Admob:Interstitial:LoadFailed_Error_3".
        Design(ProviderPrefix(provider, format) + "LoadFailed_" + ErrorPart(errorCode));
        logger.Verbose(Inv($"Analytics --> Provider load failed: provider={provider}, format={format}, placement={UsePlacementOrDefault(placement)}, error={errorCode}"));
    }

    public void LogProviderShown(AdNetwork provider, AdFormat format, string? placement)
    {
        var pl = UsePlacementOrDefault(placement);
        AdEvent(AnalyticsAdAction.Show, ToAdEventType(format), provider, pl);
        Design(ProviderPrefix(provider, format) + "Shown");
        // The raw placement is enough here because the global method applies the default and the
        // cut itself.
        LogGlobalShown(format, placement);
        logger.Verbose(Inv($"Analytics --> Provider shown: provider={provider}, format={format}, placement={pl}"));
    }

    public void LogProviderClicked(AdNetwork provider, AdFormat format, string? placement)
    {
        var pl = UsePlacementOrDefault(placement);
        AdEvent(AnalyticsAdAction.Clicked, ToAdEventType(format), provider, pl);
        Design(ProviderPrefix(provider, format) + "Clicked");
        LogGlobalClicked(format, placement);
        logger.Verbose(Inv($"Analytics --> Provider clicked: provider={provider}, format={format}, placement={pl}"));
    }

    public void LogProviderShowFailed(AdNetwork provider, AdFormat format, string? placement, int errorCode, AnalyticsAdError errorKind)
    {
        var pl = UsePlacementOrDefault(placement);
        // errorKind travels only with the ad event; the numeric errorCode goes into both design
        // ids and the log.
        AdEvent(AnalyticsAdAction.FailedShow, ToAdEventType(format), provider, pl, errorKind);
        Design(ProviderPrefix(provider, format) + "ShowFailed_" + ErrorPart(errorCode));
        LogGlobalShowFailed(provider, format, placement, errorCode);
        logger.Verbose(Inv($"Analytics --> Provider show failed: provider={provider}, format={format}, placement={pl}, error={errorCode}"));
    }

    public void LogProviderShowProbe(AdNetwork provider, AdFormat format, string? state)
    {
        var s = SafeEventPart(state);
        // The match is exact and case-sensitive, made after cleaning. "Ready" gives
        // "ShowProbe_Ready", "Not loaded" gives "ShowSkipped_Not_loaded" and null gives
        // "ShowSkipped_Unknown".
        Design(ProviderPrefix(provider, format) + (s == "Ready" ? "ShowProbe_Ready" : "ShowSkipped_" + s));
        logger.Verbose(Inv($"Analytics --> Provider show probe: provider={provider}, format={format}, state={s}"));
    }

    public void LogProviderIsReadyProbe(AdNetwork provider, AdFormat format)
    {
        Design(ProviderPrefix(provider, format) + "IsReadyProbe");
        logger.Verbose(Inv($"Analytics --> Provider is-ready probe: provider={provider}, format={format}"));
    }

    public void LogProviderShowCall(AdNetwork provider, AdFormat format)
    {
        Design(ProviderPrefix(provider, format) + "ShowCall");
        logger.Verbose(Inv($"Analytics --> Provider show call: provider={provider}, format={format}"));
    }

    public void LogProviderRewardCompleted(AdNetwork provider, string? placement)
    {
        var pl = UsePlacementOrDefault(placement);
        // Takes no format: a reward is recorded as rewarded video in the ad event and in both
        // design ids.
        AdEvent(AnalyticsAdAction.RewardReceived, AnalyticsAdType.RewardedVideo, provider, pl);
        Design("Ads:Provider:" + ProviderName(provider) + ":Rewarded:Completed");
        LogGlobalCompleted(placement);
        logger.Verbose(Inv($"Analytics --> Provider rewarded completed: provider={provider}, placement={pl}"));
    }

    public void LogProviderRetry(AdNetwork provider, AdFormat format)
    {
        Design(ProviderPrefix(provider, format) + "Retry");
        logger.Verbose(Inv($"Analytics --> Provider retry: provider={provider}, format={format}"));
    }

    public void LogProviderPaid(AdImpressionData data)
    {
        // The id names the mediation network; the network that filled the ad, the placement and
        // the revenue are written to the log only.
        Design("Ads:Provider:" + ProviderName(data.Mediation) + ":" + FormatName(data.Format) + ":Paid");
        logger.Verbose(Inv($"Analytics --> Provider paid: provider={data.Mediation}, network={data.Network}, format={data.Format}, placement={UsePlacementOrDefault(data.Placement)}, revenue={data.Revenue:F6}"));
    }

    public void LogMaxProviderLoaded(AdNetwork provider, AdFormat format, MaxAdInfo? adInfo, string? placementOverride)
    {
        // The override gives way only when null. An empty override still wins over the ad's own
        // placement and is then reported as "Default".
        LogProviderLoaded(provider, format, placementOverride ?? adInfo?.Placement);
        LogAdditionalInfo(adInfo);
    }

    public void LogMaxProviderShowFailed(AdNetwork provider, AdFormat format, MaxErrorInfo? errorInfo, MaxAdInfo? adInfo, string? placementOverride)
    {
        // Without error info the code becomes -1 and the kind Unknown, so the ids end in
        // "Error_-1".
        LogProviderShowFailed(provider, format, placementOverride ?? adInfo?.Placement, errorInfo?.Code ?? -1, MapError(errorInfo));
        LogAdditionalInfo(adInfo);
    }

    public void LogAdditionalInfo(MaxAdInfo? adInfo)
    {
        if (adInfo is null) return;
        logger.Verbose(Inv($"Analytics --> AdInfo: Network={adInfo.NetworkName}, Placement={adInfo.Placement}, Creative={adInfo.CreativeIdentifier}, Revenue={adInfo.Revenue:F6}"));
    }

    /// <summary>Hands a freshly loaded AdMob ad to the analytics SDK's revenue tracking.</summary>
    public void AttachAdMobRevenueTracking(string adUnitId, IAdMobFullScreenAd ad)
    {
        // A failure here ends as a warning, so the caller carries on with the loaded ad, only
        // without revenue tracking for it.
        try
        {
            sdk.AttachAdMobRevenueTracking(adUnitId, ad);
        }
        catch (Exception ex)
        {
            logger.Warn("Analytics --> revenue tracking failed: " + ex.Message);
        }
    }

    // ---- plumbing ------------------------------------------------------------------------

    private static string ProviderPrefix(AdNetwork provider, AdFormat format) =>
        "Ads:Provider:" + ProviderName(provider) + ":" + FormatName(format) + ":";

    /// <summary>
    /// Taking a FormattableString delays formatting until the culture is chosen. Revenue of 0.0125
    /// under F6 is logged as 0.012500 even where the system writes a decimal comma. Passing an
    /// already built string would not compile.
    /// </summary>
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    // An analytics outage must never break an ad flow halfway: failures are logged and dropped.
    private void Design(string id)
    {
        try
        {
            sdk.NewDesignEvent(id);
        }
        catch (Exception ex)
        {
            logger.Warn("Analytics --> design event failed: " + id + ": " + ex.Message);
        }
    }

    /// <summary>
    /// Expects a placement already run through UsePlacementOrDefault, since it is passed on as it
    /// stands. The error stays null except for failed shows.
    /// </summary>
    private void AdEvent(AnalyticsAdAction action, AnalyticsAdType type, AdNetwork provider, string placement, AnalyticsAdError? error = null)
    {
        try
        {
            sdk.NewAdEvent(action, type, ProviderSdkName(provider), placement, error);
        }
        catch (Exception ex)
        {
            logger.Warn("Analytics --> ad event failed: " + action + ": " + ex.Message);
        }
    }
}
