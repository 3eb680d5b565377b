/*
 * Plays the AdMob and MAX SDKs for tests, with nothing completing by itself. Calls are recorded or
 * counted, and the test then acts as the SDK by completing a load, raising an event or finishing
 * initialization; handlers run synchronously inside that test call. AdMob gives a separate ad
 * object for each completed load, with its own events, while the MAX fake keeps its events on the
 * SDK object and one Ready flag for both formats.
 */
using Karvesh.Game.Platform;

namespace Karvesh.Game.Tests.Ads;

/// <summary>An AdMob SDK whose loads the test completes by hand.</summary>
public sealed class FakeAdMobSdk : IAdMobSdk
{
    /// <summary>
    /// Requests in call order, rewarded and interstitial mixed. Entries stay after completion, so
    /// completing one twice runs its callback twice.
    /// </summary>
    public List<(string AdUnitId, Action<FakeAdMobAd?, AdMobError?> Complete)> Loads { get; } = new();

    public AdMobRequestConfiguration? Configuration { get; private set; }

    /// <summary>
    /// Keeps the order of the set-up calls, with flags written as text, such as pause:True. Loads
    /// are not entered here.
    /// </summary>
    public List<string> Calls { get; } = new();

    /// <summary>
    /// Null until Initialize is called. Initialization stays pending until the test invokes this
    /// callback itself.
    /// </summary>
    public Action<AdMobInitializationStatus>? InitCallback { get; private set; }

    public void SetiOSAppPauseOnBackground(bool pause) => Calls.Add("pause:" + pause);

    public void SetRaiseAdEventsOnMainThread(bool value) => Calls.Add("mainThread:" + value);

    public void SetRequestConfiguration(AdMobRequestConfiguration configuration)
    {
        Calls.Add("config");
        Configuration = configuration;
    }

    public void Initialize(Action<AdMobInitializationStatus> onComplete)
    {
        Calls.Add("init");
        InitCallback = onComplete;
    }

    /// <summary>
    /// The wrapping lambda lets one list hold both formats: FakeAdMobAd implements both ad
    /// interfaces, so the same object fits either callback.
    /// </summary>
    public void LoadRewardedAd(string adUnitId, AdMobAdRequest request, Action<IAdMobRewardedAd?, AdMobError?> onLoaded) =>
        Loads.Add((adUnitId, (ad, e) => onLoaded(ad, e)));

    public void LoadInterstitialAd(string adUnitId, AdMobAdRequest request, Action<IAdMobInterstitialAd?, AdMobError?> onLoaded) =>
        Loads.Add((adUnitId, (ad, e) => onLoaded(ad, e)));

    /// <summary>
    /// Completes the newest request and returns its ad, so that the test can raise events on it.
    /// Without a request the index throws.
    /// </summary>
    public FakeAdMobAd CompleteLast()
    {
        var ad = new FakeAdMobAd();
        Loads[^1].Complete(ad, null);
        return ad;
    }

    public void FailLast(int code) => Loads[^1].Complete(null, new AdMobError(code, "failed"));
}

public sealed class FakeAdMobAd : IAdMobRewardedAd, IAdMobInterstitialAd
{
    public event Action<AdMobAdValue>? OnAdPaid;

    public event Action? OnAdClicked;

    public event Action? OnAdFullScreenContentOpened;

    public event Action? OnAdFullScreenContentClosed;

    public event Action<AdMobError?>? OnAdFullScreenContentFailed;

    public bool CanShow { get; set; } = true;

    public bool Destroyed { get; private set; }

    public int ShowCalls { get; private set; }

    public Action<AdMobReward>? RewardCallback { get; private set; }

    public bool CanShowAd() => CanShow && !Destroyed;

    /// <summary>
    /// Leaves the event handlers attached, so HasSubscribers still shows whether the owner of the
    /// ad unsubscribed.
    /// </summary>
    public void Destroy() => Destroyed = true;

    /// <summary>The SDK's show call throws, as a broken integration does.</summary>
    public bool ThrowOnShow { get; set; }

    public void Show(Action<AdMobReward> onUserEarnedReward)
    {
        // Counted and stored before the throw, so a test can see that a failing show was
        // attempted.
        ShowCalls++;
        RewardCallback = onUserEarnedReward;
        if (ThrowOnShow) throw new InvalidOperationException("show exploded");
    }

    public void Show()
    {
        ShowCalls++;
        if (ThrowOnShow) throw new InvalidOperationException("show exploded");
    }

    public void Opened() => OnAdFullScreenContentOpened?.Invoke();

    public void Closed() => OnAdFullScreenContentClosed?.Invoke();

    /// <summary>
    /// A null code raises the event with a null error, the other form its signature allows;
    /// Failed(3) gives an error with code 3.
    /// </summary>
    public void Failed(int? code) => OnAdFullScreenContentFailed?.Invoke(code is { } c ? new AdMobError(c, "show failed") : null);

    public void Paid(long micros) => OnAdPaid?.Invoke(new AdMobAdValue(micros, "EUR", AdMobAdValuePrecision.Precise));

    public void Clicked() => OnAdClicked?.Invoke();

    /// <summary>
    /// Does nothing unless the rewarded Show overload has stored a callback.
    /// </summary>
    public void Earn() => RewardCallback?.Invoke(new AdMobReward("coins", 1));

    public bool HasSubscribers => OnAdPaid is not null || OnAdClicked is not null || OnAdFullScreenContentOpened is not null
        || OnAdFullScreenContentClosed is not null || OnAdFullScreenContentFailed is not null;
}

/// <summary>A MAX SDK whose events the test raises itself.</summary>
public sealed class FakeMaxSdk : IMaxSdk
{
    public event Action<MaxSdkConfiguration>? OnSdkInitializedEvent;

    public MaxAdEvents RewardedEvents { get; } = new();

    public MaxAdEvents InterstitialEvents { get; } = new();

    public bool Ready { get; set; }

    public List<string> Calls { get; } = new();

    public int Loads { get; private set; }

    /// <summary>
    /// An event without handlers is null, hence the fallback to 0. The count shows whether a
    /// handler was removed again.
    /// </summary>
    public int InitializedSubscribers => OnSdkInitializedEvent?.GetInvocationList().Length ?? 0;

    public void SetDoNotSell(bool doNotSell) => Calls.Add("doNotSell:" + doNotSell);

    public void SetTestDeviceAdvertisingIdentifiers(string[] advertisingIdentifiers) => Calls.Add("testDevices:" + string.Join(",", advertisingIdentifiers));

    /// <summary>
    /// Only records the call; the initialized event waits for FinishInit.
    /// </summary>
    public void InitializeSdk(string[]? adUnitIds = null) => Calls.Add("init");

    public void FinishInit() => OnSdkInitializedEvent?.Invoke(new MaxSdkConfiguration());

    public void ShowMediationDebugger() => Calls.Add("debugger");

    /// <summary>
    /// Only counts. Ready does not change and no loaded event is raised, so the test must do both
    /// itself.
    /// </summary>
    public void LoadRewardedAd(string adUnitId) => Loads++;

    public bool IsRewardedAdReady(string adUnitId) => Ready;

    public bool ThrowOnShow { get; set; }

    public void ShowRewardedAd(string adUnitId, string placement, string? customData)
    {
        Calls.Add("show:" + placement);
        if (ThrowOnShow) throw new InvalidOperationException("show exploded");
    }

    public void LoadInterstitial(string adUnitId) => Loads++;

    public bool IsInterstitialReady(string adUnitId) => Ready;

    public void ShowInterstitial(string adUnitId, string placement, string? customData)
    {
        Calls.Add("show:" + placement);
        if (ThrowOnShow) throw new InvalidOperationException("show exploded");
    }
}
