namespace Karvesh.Game.Platform;

/// <summary>What an ad event says happened, in the analytics SDK's own words.</summary>
public enum AnalyticsAdAction
{
    Clicked = 0,
    Show = 1,
    FailedShow = 2,
    RewardReceived = 3,
    Request = 4,
    Loaded = 5,
}

/// <summary>The ad type an ad event is filed under.</summary>
public enum AnalyticsAdType
{
    RewardedVideo = 0,
    Interstitial = 1,
}

/// <summary>Why a failed show failed, as far as the analytics SDK distinguishes.</summary>
public enum AnalyticsAdError
{
    Unknown = 0,
    Offline = 1,
    NoFill = 2,
    InternalError = 3,
    InvalidRequest = 4,
}

/// <summary>Where a progression event says the player is with a stage.</summary>
public enum AnalyticsProgressionStatus
{
    Start = 1,
    Complete = 2,
    Fail = 3,
}

/// <summary>
/// The analytics SDK: progression events (a status, one to three parts from the most general, an optional score), design events (an id of ":"-separated parts), ad events and the
/// impression-revenue hooks of both ad networks.
/// </summary>
public interface IAnalyticsSdk
{
    bool IsInitialized { get; }

    void Initialize();

    /// <summary>A stage begun, completed or failed: <paramref name="progression01"/> is the most general part.</summary>
    void NewProgressionEvent(AnalyticsProgressionStatus status, string progression01, string? progression02 = null, string? progression03 = null, int? score = null);

    void NewDesignEvent(string eventId);

    void NewAdEvent(AnalyticsAdAction action, AnalyticsAdType adType, string adSdkName, string placement, AnalyticsAdError? error = null);

    /// <summary>Lets the SDK follow the paid events of one loaded AdMob ad; nothing comes back.</summary>
    void AttachAdMobRevenueTracking(string adUnitId, IAdMobFullScreenAd ad);

    /// <summary>Switches on the SDK's own revenue tracking of AppLovin MAX impressions.</summary>
    void EnableMaxRevenueTracking();
}
