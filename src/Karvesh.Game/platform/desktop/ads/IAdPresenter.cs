namespace Karvesh.Game.Platform.Desktop.Ads;

/// <summary>
/// Puts the simulated networks' full-screen ads and the consent form on screen. The window layer implements
/// it by drawing <see cref="AdPresentation"/> over the game, calling <see cref="AdPresentation.Advance"/> each
/// frame with real (unscaled) seconds, <see cref="AdPresentation.Close"/> when the player presses the close
/// button (shown only while <see cref="AdPresentation.CanClose"/>) and <see cref="AdPresentation.Click"/> on
/// a click on the ad; and by drawing a consent form that calls <see cref="ConsentFormPresentation.Answer"/>.
/// A presentation that reports <c>IsFinished</c> leaves the screen. Headless runs use <see cref="AutoAdPresenter"/>.
/// </summary>
public interface IAdPresenter
{
    /// <summary>Something is on screen; the simulated networks refuse a second full-screen ad meanwhile.</summary>
    bool IsPresenting { get; }

    void Present(AdPresentation presentation);

    void PresentConsentForm(ConsentFormPresentation form);
}
