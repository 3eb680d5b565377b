namespace Karvesh.Game.Platform.Desktop.Dialogs;

/// <summary>
/// Puts alert dialogs on screen: the window layer draws them over the game and presses
/// <see cref="AlertPresentation.Press"/> when the player activates the button; headless runs answer by themselves.
/// </summary>
public interface IAlertPresenter
{
    /// <summary>Shows the dialog; throws when no dialog can be shown.</summary>
    void Present(AlertPresentation alert);
}
