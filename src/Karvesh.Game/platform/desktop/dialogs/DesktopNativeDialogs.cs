namespace Karvesh.Game.Platform.Desktop.Dialogs;

/// <summary>The native-features kit's alert dialog on the desktop, drawn by whatever presenter the program chose.</summary>
public sealed class DesktopNativeDialogs : INativeDialogs
{
    private readonly IAlertPresenter presenter;

    public DesktopNativeDialogs(IAlertPresenter presenter) => this.presenter = presenter;

    /// <summary>The dialog shown last (still on screen while it is not finished).</summary>
    public AlertPresentation? Current { get; private set; }

    public int ShownCount { get; private set; }

    public void ShowAlert(string title, string message, string button, Action onButton)
    {
        var alert = new AlertPresentation(title, message, button, onButton);
        presenter.Present(alert);
        Current = alert;
        ShownCount++;
    }
}
