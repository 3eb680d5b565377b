namespace Karvesh.Game.Platform;

/// <summary>Google UMP's consent status.</summary>
public enum ConsentStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
    Obtained = 3,
}

/// <summary>The geography UMP pretends a test device is in.</summary>
public enum DebugGeography
{
    Disabled = 0,
    EEA = 1,
    NotEEA = 2,
    RegulatedUSState = 3,
    Other = 4,
}

public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography { get; init; }

    public IReadOnlyList<string> TestDeviceHashedIds { get; init; } = [];
}

public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; init; }

    /// <summary>Only sent when test devices are listed.</summary>
    public ConsentDebugSettings? ConsentDebugSettings { get; init; }
}

public sealed record UmpFormError(int ErrorCode, string Message);

/// <summary>A loaded consent form.</summary>
public interface IUmpConsentForm
{
    /// <summary>Shows the form; <paramref name="onDismissed"/> runs once, when the user has closed it.</summary>
    void Show(Action<UmpFormError?> onDismissed);
}

/// <summary>Google's User Messaging Platform: consent information and the consent form.</summary>
public interface IUmpSdk
{
    /// <summary>Refreshes the consent information; <paramref name="onComplete"/> runs once, with an error or none.</summary>
    void Update(ConsentRequestParameters request, Action<UmpFormError?> onComplete);

    ConsentStatus ConsentStatus { get; }

    /// <summary>Loads the consent form; the callback runs once, with a form or none and an error or none.</summary>
    void LoadConsentForm(Action<IUmpConsentForm?, UmpFormError?> onLoaded);
}
