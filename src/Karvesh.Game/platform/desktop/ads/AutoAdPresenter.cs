namespace Karvesh.Game.Platform.Desktop.Ads;

/// <summary>What the headless presenter does with a new ad by itself.</summary>
public enum AutoAdAction
{
    /// <summary>Keep it on screen until told.</summary>
    Hold = 0,
    Complete = 1,
    Skip = 2,
    Fail = 3,
}

/// <summary>A presenter without a window: ads stay up until a command (or the default action) ends them.</summary>
public sealed class AutoAdPresenter : IAdPresenter
{
    public AutoAdAction DefaultAction { get; set; } = AutoAdAction.Hold;

    /// <summary>The answer given to a consent form at once; null keeps the form up until <see cref="AnswerConsent"/>.</summary>
    public bool? AutoConsentAnswer { get; set; } = true;

    public AdPresentation? Current { get; private set; }

    public ConsentFormPresentation? CurrentConsentForm { get; private set; }

    public int PresentedCount { get; private set; }

    public int ConsentFormsPresented { get; private set; }

    public bool IsPresenting => Current is { IsFinished: false } || CurrentConsentForm is { IsFinished: false };

    public void Present(AdPresentation presentation)
    {
        Current = presentation;
        PresentedCount++;
        switch (DefaultAction)
        {
            case AutoAdAction.Complete: Complete(); break;
            case AutoAdAction.Skip: Skip(); break;
            case AutoAdAction.Fail: Fail(); break;
        }
    }

    public void PresentConsentForm(ConsentFormPresentation form)
    {
        CurrentConsentForm = form;
        ConsentFormsPresented++;
        if (AutoConsentAnswer is { } answer) form.Answer(answer);
    }

    /// <summary>Watches the ad to the end (the countdown runs out) and closes it. False when nothing is up.</summary>
    public bool Complete()
    {
        var p = Live();
        if (p is null) return false;
        p.Advance(Math.Max(p.CountdownSeconds, p.CloseDelaySeconds) + 0.001);
        return p.Close();
    }

    /// <summary>Closes the ad before its countdown runs out.</summary>
    public bool Skip()
    {
        var p = Live();
        if (p is null) return false;
        p.Dismiss();
        return true;
    }

    public bool Fail(string message = "simulated playback failure")
    {
        var p = Live();
        if (p is null) return false;
        p.Fail(message);
        return true;
    }

    public bool Click()
    {
        var p = Live();
        if (p is null) return false;
        p.Click();
        return true;
    }

    public bool AnswerConsent(bool personalizedAdsAllowed)
    {
        if (CurrentConsentForm is not { IsFinished: false } form) return false;
        form.Answer(personalizedAdsAllowed);
        return true;
    }

    private AdPresentation? Live() => Current is { IsFinished: false } p ? p : null;
}
