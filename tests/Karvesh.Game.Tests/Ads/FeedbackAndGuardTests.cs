/*
 * Checks three parts of the ad service without booting the game: NativeFeedback's dialog queue,
 * the guard that tells the Android bridge when a full-screen ad is active, and the closing and
 * reward rules of AdPresentation. Test doubles collect dialogs, log lines and bridge calls, and
 * these lists are compared whole, so an extra call fails as surely as a missing one. No clock
 * runs: the test presses OK, flips Showing or calls Advance itself.
 */
using Karvesh.Engine.Diagnostics;
using Karvesh.Game.Ads.Service;
using Karvesh.Game.Platform.Desktop.Ads;

namespace Karvesh.Game.Tests.Ads;

public class FeedbackAndGuardTests
{
    [Fact]
    public void Messages_queue_and_show_one_after_another_in_order()
    {
        var dialogs = new RecordingDialogs();
        var feedback = new NativeFeedback(dialogs, new RecordingLog());
        feedback.ShowMessage("one");
        // Blank and null texts are dropped, but a repeated text is not: the second "two" gets a
        // dialog of its own.
        feedback.ShowMessage("   ");
        feedback.ShowMessage(null);
        feedback.ShowMessage("two");
        feedback.ShowMessage("two");
        Assert.Equal(["Tinmarch|one|OK"], dialogs.Shown);
        dialogs.PressOk();
        Assert.Equal(2, dialogs.Shown.Count);
        dialogs.PressOk();
        dialogs.PressOk();
        Assert.Equal(["Tinmarch|one|OK", "Tinmarch|two|OK", "Tinmarch|two|OK"], dialogs.Shown);
        Assert.False(feedback.IsShowing);
    }

    [Fact]
    public void A_dialog_that_cannot_be_shown_costs_two_log_lines_and_blocks_nothing()
    {
        var dialogs = new RecordingDialogs { Throw = true };
        var log = new RecordingLog();
        var feedback = new NativeFeedback(dialogs, log);
        feedback.ShowMessage("a");
        feedback.ShowMessage("b");
        // For each failed message the warning gives the reason and the Info line keeps the text,
        // so the message is not lost.
        Assert.Equal(
            [(LogLevel.Warning, "[Corvane] NativeFeedback failed to show dialog: no window"), (LogLevel.Info, "NativeFeedback: a"),
             (LogLevel.Warning, "[Corvane] NativeFeedback failed to show dialog: no window"), (LogLevel.Info, "NativeFeedback: b")],
            log.Lines);
        // Once dialogs work again only "c" appears: "a" and "b" were used up by their log lines
        // and are not retried.
        dialogs.Throw = false;
        feedback.ShowMessage("c");
        Assert.Equal(["Tinmarch|c|OK"], dialogs.Shown);
    }

    [Fact]
    public void Guard_without_mediators_sends_init_then_one_false()
    {
        var bridge = new DesktopAdSessionGuardBridge();
        using var guard = new AdSessionGuardModule(bridge, 42, null, null);
        Assert.Equal(42L, bridge.Inits.Single().TimeoutSeconds);
        Assert.Equal([false], bridge.AdActiveCalls);
        // The guard is still alive here, so the handles it opened for its calls were already
        // closed during construction.
        Assert.Equal(0, bridge.OpenHandles);
    }

    [Fact]
    public void Overlapping_shows_send_true_once_and_false_when_both_stop_and_nothing_after_dispose()
    {
        var bridge = new DesktopAdSessionGuardBridge();
        var i = new MediatorTests.FakeInterstitial();
        var r = new MediatorTests.FakeRewarded();
        var guard = new AdSessionGuardModule(bridge, 600, i, r);
        // The first show sends true, the second changes nothing, the first stop leaves r showing,
        // and the second stop sends false. The leading false in the list comes from construction.
        i.Showing.Value = true;
        r.Showing.Value = true;
        i.Showing.Value = false;
        r.Showing.Value = false;
        guard.Dispose();
        i.Showing.Value = true;
        Assert.Equal([false, true, false], bridge.AdActiveCalls);
    }

    [Fact]
    public void A_missing_plugin_class_fails_the_guard_at_creation()
    {
        var bridge = new MissingBridge();
        Assert.Throws<InvalidOperationException>(() => new AdSessionGuardModule(bridge, 600, null, null));
    }

    private sealed class MissingBridge : Karvesh.Game.Platform.IAndroidBridge
    {
        public Karvesh.Game.Platform.IAndroidClass FindClass(string className) =>
            throw new InvalidOperationException("java.lang.ClassNotFoundException: " + className);
    }

    [Fact]
    public void Presentation_rules_close_delay_countdown_and_single_callbacks()
    {
        var events = new List<string>();
        // The 2 is the wait before closing is allowed and the 15 is the reward countdown, both in
        // the unit passed to Advance.
        var p = new AdPresentation(AdPresentationKind.Rewarded, "AppLovin", "u", "Revive", "c", 2, 15,
            () => events.Add("click"), () => events.Add("reward"), () => events.Add("close"), m => events.Add("fail:" + m));
        Assert.False(p.Close());
        p.Advance(2);
        Assert.True(p.CanClose);
        // 15 - 2 = 13, compared to six decimals.
        Assert.Equal(13, p.CountdownRemaining, 6);
        p.Advance(13);
        // The countdown is already at zero, so this extra time must not pay a second reward.
        p.Advance(5);
        p.Click();
        Assert.True(p.Close());
        // The presentation has ended, so neither a second Close nor a late failure may call back.
        p.Close();
        p.Fail("late");
        Assert.Equal(["reward", "click", "close"], events);

        var interstitial = new AdPresentation(AdPresentationKind.Interstitial, "n", "u", "p", "c", 5, 15,
            () => { }, () => events.Add("never"), () => events.Add("closed"), _ => { });
        // An interstitial ignores the 15 it was given: its countdown is 0 and no reward is called,
        // even after 20.
        interstitial.Advance(20);
        Assert.Equal(0, interstitial.CountdownRemaining);
        Assert.True(interstitial.Close());
        Assert.DoesNotContain("never", events);
    }
}
