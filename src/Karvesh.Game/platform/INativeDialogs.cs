namespace Karvesh.Game.Platform;

/// <summary>The native-features kit's alert dialog: a title, a message and one button.</summary>
public interface INativeDialogs
{
    /// <summary>Shows a dialog; <paramref name="onButton"/> runs when its button is pressed. May throw when no dialog can be shown.</summary>
    void ShowAlert(string title, string message, string button, Action onButton);
}
