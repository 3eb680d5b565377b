namespace Karvesh.Game.Platform.Desktop.Ads;

/// <summary>
/// One simulated full-screen ad on screen. An interstitial can be closed after a short wait; a rewarded ad
/// runs a countdown that grants the reward when it runs out, and may be closed early without it.
/// Every callback runs at most once; nothing happens after the presentation has finished.
/// </summary>
public sealed class AdPresentation
{
    private readonly Action onClicked;
    private readonly Action onRewardEarned;
    private readonly Action onClosed;
    private readonly Action<string> onFailed;

    public AdPresentation(
        AdPresentationKind kind,
        string networkName,
        string adUnitId,
        string placement,
        string creativeId,
        double closeDelaySeconds,
        double countdownSeconds,
        Action onClicked,
        Action onRewardEarned,
        Action onClosed,
        Action<string> onFailed)
    {
        Kind = kind;
        NetworkName = networkName;
        AdUnitId = adUnitId;
        Placement = placement;
        CreativeId = creativeId;
        CloseDelaySeconds = Math.Max(0, closeDelaySeconds);
        CountdownSeconds = kind == AdPresentationKind.Rewarded ? Math.Max(0, countdownSeconds) : 0;
        this.onClicked = onClicked;
        this.onRewardEarned = onRewardEarned;
        this.onClosed = onClosed;
        this.onFailed = onFailed;
    }

    public AdPresentationKind Kind { get; }

    /// <summary>The ad source shown in the ad's corner ("AppLovin", "Admob_Native"…).</summary>
    public string NetworkName { get; }

    public string AdUnitId { get; }

    public string Placement { get; }

    public string CreativeId { get; }

    public double CloseDelaySeconds { get; }

    public double CountdownSeconds { get; }

    /// <summary>Real seconds the ad has been on screen.</summary>
    public double Elapsed { get; private set; }

    public bool RewardGranted { get; private set; }

    public bool IsFinished { get; private set; }

    /// <summary>Whether it was closed by the player, as opposed to failing or being dropped.</summary>
    public bool WasClosed { get; private set; }

    public bool CanClose => !IsFinished && (Elapsed >= CloseDelaySeconds || RewardGranted);

    /// <summary>Seconds left before the reward (0 for interstitials and once granted).</summary>
    public double CountdownRemaining => Kind == AdPresentationKind.Rewarded && !RewardGranted ? Math.Max(0, CountdownSeconds - Elapsed) : 0;

    /// <summary>Moves the ad's clock on; a rewarded countdown that runs out grants the reward.</summary>
    public void Advance(double realSeconds)
    {
        if (IsFinished || !(realSeconds > 0)) return;
        Elapsed += realSeconds;
        if (Kind == AdPresentationKind.Rewarded && !RewardGranted && Elapsed >= CountdownSeconds)
        {
            RewardGranted = true;
            onRewardEarned();
        }
    }

    /// <summary>The player's close button. Refused (false) until <see cref="CanClose"/>.</summary>
    public bool Close()
    {
        if (!CanClose) return false;
        Finish();
        return true;
    }

    /// <summary>Closes whatever the wait, as the device's back key does: no reward unless already granted.</summary>
    public void Dismiss()
    {
        if (IsFinished) return;
        Finish();
    }

    public void Click()
    {
        if (!IsFinished) onClicked();
    }

    /// <summary>The ad could not be drawn or played.</summary>
    public void Fail(string message)
    {
        if (IsFinished) return;
        IsFinished = true;
        onFailed(message);
    }

    /// <summary>The network dropped the ad (it was destroyed): it leaves the screen without any event.</summary>
    internal void Abort() => IsFinished = true;

    private void Finish()
    {
        IsFinished = true;
        WasClosed = true;
        onClosed();
    }
}
