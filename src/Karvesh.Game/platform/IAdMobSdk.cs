namespace Karvesh.Game.Platform;

/// <summary>The AdMob SDK: start-up, request configuration and loading of full-screen ads.</summary>
public interface IAdMobSdk
{
    /// <summary>iOS only: pause the app while a full-screen ad is up.</summary>
    void SetiOSAppPauseOnBackground(bool pause);

    /// <summary>Deliver every ad event on the engine's main thread.</summary>
    void SetRaiseAdEventsOnMainThread(bool value);

    void SetRequestConfiguration(AdMobRequestConfiguration configuration);

    /// <summary>Starts the SDK; <paramref name="onComplete"/> runs once, when it has started.</summary>
    void Initialize(Action<AdMobInitializationStatus> onComplete);

    void LoadRewardedAd(string adUnitId, AdMobAdRequest request, Action<IAdMobRewardedAd?, AdMobError?> onLoaded);

    void LoadInterstitialAd(string adUnitId, AdMobAdRequest request, Action<IAdMobInterstitialAd?, AdMobError?> onLoaded);
}

/// <summary>The tag for users under the age of consent; AdMob distinguishes "not set" from false.</summary>
public enum AdMobTagForUnderAgeOfConsent
{
    Unspecified = -1,
    False = 0,
    True = 1,
}

public sealed class AdMobRequestConfiguration
{
    public AdMobTagForUnderAgeOfConsent TagForUnderAgeOfConsent { get; init; } = AdMobTagForUnderAgeOfConsent.Unspecified;
}

/// <summary>A default ad request: the game sets nothing on it.</summary>
public sealed class AdMobAdRequest;

/// <summary>Passed to the start-up callback; the game ignores it.</summary>
public sealed class AdMobInitializationStatus;

/// <summary>A load or show error: an integer code and a message.</summary>
public sealed record AdMobError(int Code, string Message);

public enum AdMobAdValuePrecision
{
    Unknown = 0,
    Estimated = 1,
    PublisherProvided = 2,
    Precise = 3,
}

/// <summary>The value of one paid impression, in micro-units of <see cref="CurrencyCode"/>.</summary>
public sealed record AdMobAdValue(long Value, string CurrencyCode, AdMobAdValuePrecision Precision);

public sealed record AdMobReward(string Type, double Amount);

/// <summary>One loaded full-screen ad and its events.</summary>
public interface IAdMobFullScreenAd
{
    event Action<AdMobAdValue>? OnAdPaid;

    event Action? OnAdClicked;

    event Action? OnAdFullScreenContentOpened;

    event Action? OnAdFullScreenContentClosed;

    event Action<AdMobError?>? OnAdFullScreenContentFailed;

    bool CanShowAd();

    void Destroy();
}

public interface IAdMobRewardedAd : IAdMobFullScreenAd
{
    void Show(Action<AdMobReward> onUserEarnedReward);
}

public interface IAdMobInterstitialAd : IAdMobFullScreenAd
{
    void Show();
}
