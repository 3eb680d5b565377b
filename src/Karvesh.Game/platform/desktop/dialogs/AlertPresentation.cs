namespace Karvesh.Game.Platform.Desktop.Dialogs;

/// <summary>One alert dialog on screen: a title, a message and one button that reports its press once.</summary>
public sealed class AlertPresentation
{
    private readonly Action onButton;

    public AlertPresentation(string title, string message, string button, Action onButton)
    {
        Title = title;
        Message = message;
        Button = button;
        this.onButton = onButton;
    }

    public string Title { get; }

    public string Message { get; }

    public string Button { get; }

    public bool IsFinished { get; private set; }

    /// <summary>The player pressed the button; later presses do nothing.</summary>
    public void Press()
    {
        if (IsFinished) return;
        IsFinished = true;
        onButton();
    }
}
