/*
 * Carries one consent question to the presenter and passes the first answer to the callback given
 * at construction; later answers are ignored.
 */
namespace Karvesh.Game.Platform.Desktop.Ads;

/// <summary>The simulated consent form on screen: the player answers once.</summary>
public sealed class ConsentFormPresentation
{
    private readonly Action<bool> onAnswered;

    public ConsentFormPresentation(Action<bool> onAnswered) => this.onAnswered = onAnswered;

    public const string Title = "Your privacy";

    public const string Message = "Karvesh and its ad partners use data to show you ads. Do you allow personalised ads?";

    public bool IsFinished { get; private set; }

    public bool? PersonalizedAdsAllowed { get; private set; }

    public void Answer(bool personalizedAdsAllowed)
    {
        if (IsFinished) return;
        // State is set before the callback runs, so code inside it already sees a finished form
        // and a nested Answer returns at once.
        IsFinished = true;
        PersonalizedAdsAllowed = personalizedAdsAllowed;
        onAnswered(personalizedAdsAllowed);
    }
}
