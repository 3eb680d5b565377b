/*
 * Queues texts for the platform's alert dialog, with isShowing admitting one at a time.
 * ShowMessage enqueues and calls ShowNextMessage, which returns once a dialog is handed over; that
 * dialog's button callback clears the flag and calls it again.
 */
using Karvesh.Engine.Diagnostics;
using Karvesh.Game.Platform;

namespace Karvesh.Game.Ads.Service;

/// <summary>Short messages to the player as native alert dialogs, one at a time, in the order asked for.</summary>
public sealed class NativeFeedback
{
    public const string DefaultTitle = "Tinmarch";
    public const string DefaultButton = "OK";

    private readonly INativeDialogs dialogs;
    private readonly ILog log;
    private readonly Queue<string> messageQueue = new();
    private bool isShowing;

    public NativeFeedback(INativeDialogs dialogs, ILog log)
    {
        this.dialogs = dialogs;
        this.log = log;
    }

    /// <summary>
    /// Excludes the message on screen: with A showing and B and C waiting, this is 2.
    /// </summary>
    public int QueuedCount => messageQueue.Count;

    public bool IsShowing => isShowing;

    public void ShowMessage(string? message)
    {
        if (string.IsNullOrWhiteSpace(message)) return;
        messageQueue.Enqueue(message);
        ShowNextMessage();
    }

    public void ShowNextMessage()
    {
        while (!isShowing && messageQueue.Count > 0)
        {
            // Set before ShowAlert so that a callback running inside that call can clear it; set
            // afterwards, it would stay true and block the queue.
            isShowing = true;
            var message = messageQueue.Dequeue();
            try
            {
                var pressed = false;
                dialogs.ShowAlert(DefaultTitle, message, DefaultButton, () =>
                {
                    // A button reports once; a repeated press must not skip a queued message.
                    if (pressed) return;
                    pressed = true;
                    isShowing = false;
                    ShowNextMessage();
                });
                return;
            }
            catch (Exception ex)
            {
                // The message is already dequeued, so its text goes to the log without a retry,
                // and the loop moves on to the next.
                log.Warning("[Corvane] NativeFeedback failed to show dialog: " + ex.Message);
                log.Info("NativeFeedback: " + message);
                isShowing = false;
            }
        }
    }
}
