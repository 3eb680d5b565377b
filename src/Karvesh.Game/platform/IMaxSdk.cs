namespace Karvesh.Game.Platform;

/// <summary>The AppLovin MAX SDK. It holds loaded ads itself; results arrive as global events per format.</summary>
public interface IMaxSdk
{
    void SetDoNotSell(bool doNotSell);

    void SetTestDeviceAdvertisingIdentifiers(string[] advertisingIdentifiers);

    /// <summary>Raised once the SDK has finished starting.</summary>
    event Action<MaxSdkConfiguration>? OnSdkInitializedEvent;

    void InitializeSdk(string[]? adUnitIds = null);

    void ShowMediationDebugger();

    MaxAdEvents RewardedEvents { get; }

    MaxAdEvents InterstitialEvents { get; }

    void LoadRewardedAd(string adUnitId);

    bool IsRewardedAdReady(string adUnitId);

    void ShowRewardedAd(string adUnitId, string placement, string? customData);

    void LoadInterstitial(string adUnitId);

    bool IsInterstitialReady(string adUnitId);

    void ShowInterstitial(string adUnitId, string placement, string? customData);
}

/// <summary>Passed to the start-up event; the game ignores it.</summary>
public sealed class MaxSdkConfiguration;

/// <summary>What MAX tells about an ad: the network that served it, its placement and revenue.</summary>
public sealed record MaxAdInfo(string AdUnitIdentifier, string NetworkName, string? Placement, string CreativeIdentifier, double Revenue, string RevenuePrecision);

public sealed record MaxErrorInfo(int Code, string Message);

public sealed record MaxReward(string Label, int Amount);

/// <summary>MAX error codes the game and the simulated network use.</summary>
public static class MaxErrorCodes
{
    public const int NoFill = 204;
    public const int NetworkError = -1000;
    public const int NetworkTimeout = -1001;
    public const int NoNetwork = -1009;
    public const int FullscreenAdAlreadyShowing = -23;
    public const int FullscreenAdNotReady = -24;
    public const int FullscreenAdAlreadyLoading = -26;
    public const int FullscreenAdLoadWhileShowing = -27;
    public const int AdDisplayFailed = -4205;
    public const int InvalidAdUnitId = -5603;
}

/// <summary>
/// The global events of one MAX ad format. Every event carries the ad unit id; the SDK side raises them.
/// Interstitials never raise <see cref="OnAdReceivedRewardEvent"/>.
/// </summary>
public sealed class MaxAdEvents
{
    public event Action<string, MaxAdInfo>? OnAdLoadedEvent;

    public event Action<string, MaxErrorInfo?>? OnAdLoadFailedEvent;

    public event Action<string, MaxAdInfo>? OnAdDisplayedEvent;

    public event Action<string, MaxErrorInfo?, MaxAdInfo?>? OnAdDisplayFailedEvent;

    public event Action<string, MaxAdInfo>? OnAdHiddenEvent;

    public event Action<string, MaxAdInfo>? OnAdClickedEvent;

    public event Action<string, MaxAdInfo>? OnAdRevenuePaidEvent;

    public event Action<string, MaxReward, MaxAdInfo>? OnAdReceivedRewardEvent;

    /// <summary>Handlers currently attached, over all events (lets tests see that nothing is left subscribed).</summary>
    public int SubscriberCount =>
        Count(OnAdLoadedEvent) + Count(OnAdLoadFailedEvent) + Count(OnAdDisplayedEvent) + Count(OnAdDisplayFailedEvent)
        + Count(OnAdHiddenEvent) + Count(OnAdClickedEvent) + Count(OnAdRevenuePaidEvent) + Count(OnAdReceivedRewardEvent);

    public void RaiseLoaded(string adUnitId, MaxAdInfo info) => OnAdLoadedEvent?.Invoke(adUnitId, info);

    public void RaiseLoadFailed(string adUnitId, MaxErrorInfo? error) => OnAdLoadFailedEvent?.Invoke(adUnitId, error);

    public void RaiseDisplayed(string adUnitId, MaxAdInfo info) => OnAdDisplayedEvent?.Invoke(adUnitId, info);

    public void RaiseDisplayFailed(string adUnitId, MaxErrorInfo? error, MaxAdInfo? info) => OnAdDisplayFailedEvent?.Invoke(adUnitId, error, info);

    public void RaiseHidden(string adUnitId, MaxAdInfo info) => OnAdHiddenEvent?.Invoke(adUnitId, info);

    public void RaiseClicked(string adUnitId, MaxAdInfo info) => OnAdClickedEvent?.Invoke(adUnitId, info);

    public void RaiseRevenuePaid(string adUnitId, MaxAdInfo info) => OnAdRevenuePaidEvent?.Invoke(adUnitId, info);

    public void RaiseReceivedReward(string adUnitId, MaxReward reward, MaxAdInfo info) => OnAdReceivedRewardEvent?.Invoke(adUnitId, reward, info);

    private static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;
}
