/*
 * Drives the window presenter, its dialogs and the ads hooks in a bare World, without the boot
 * scene or the ad networks. The nested Game owns a manual clock, simulated keys and an in-memory
 * settings store, and frames pass only when a test calls Step, Run or Tap. Tests hand a
 * presentation to the presenter, step once so that its view exists, then press keys or buttons and
 * read the view, the callbacks and the world's time and sound.
 */
using Karvesh.Engine;
using Karvesh.Engine.Input;
using Karvesh.Game.Ads.Service;
using Karvesh.Game.Platform.Desktop.Ads;
using Karvesh.Game.Platform.Desktop.Dialogs;
using Karvesh.Game.Scenes.Ads;

namespace Karvesh.Game.Tests.Ads;

/// <summary>The window presenters driven headless by simulated keys, and the periodic ads hooks.</summary>
public class PresenterAndHookTests
{
    private sealed class Game : IDisposable
    {
        public Game()
        {
            // Clock, Log and Input are set by property initializers, which run before the
            // constructor body, so they are ready here although declared further down.
            World = new World(new WorldOptions { Clock = Clock, Log = Log, Settings = new MemorySettingsStore(), Input = Input });
            Presenter = new WindowAdPresenter(World);
            Feedback = new NativeFeedback(new DesktopNativeDialogs(Presenter), Log);
            Step();
        }

        public ManualClock Clock { get; } = new();

        public RecordingLog Log { get; } = new();

        public SimulatedInputSource Input { get; } = new();

        public World World { get; }

        public WindowAdPresenter Presenter { get; }

        public NativeFeedback Feedback { get; }

        public void Step(int frames = 1)
        {
            for (var i = 0; i < frames; i++)
            {
                // The clock moves before the world steps, so each frame sees 1/60 of a second
                // pass. Stepping first would give a frame without elapsed time.
                Clock.Advance(1 / 60.0);
                World.Step();
            }
        }

        /// <summary>
        /// Rounds up to whole frames: 2.5 seconds give 150, and 0.01 seconds give 1. The small
        /// subtraction keeps a product that lands just above a whole number from adding a frame.
        /// </summary>
        public void Run(double seconds) => Step((int)Math.Ceiling(seconds * 60 - 1e-9));

        /// <summary>
        /// Holds the key for one frame and lets two more pass after the release. A tap thus costs
        /// three frames, or 0.05 seconds, which also count towards any countdown that is running.
        /// </summary>
        public void Tap(Key key)
        {
            Input.SetKey(key, true);
            Step();
            Input.SetKey(key, false);
            Step(2);
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Feedback_dialogs_come_one_at_a_time_in_order_with_the_title_and_button()
    {
        using var game = new Game();
        game.Feedback.ShowMessage("first");
        game.Feedback.ShowMessage("   ");
        game.Feedback.ShowMessage("second");
        game.Feedback.ShowMessage("second");
        game.Step();
        var seen = new List<string>();
        // Ends when no alert is left on screen. Each pass answers one dialog, so the second
        // appears only after the first is gone.
        while (game.Presenter.CurrentAlert is { Alert: { } alert })
        {
            Assert.Equal(("Tinmarch", "OK"), (alert.Title, alert.Button));
            seen.Add(alert.Message);
            // Enter presses the selected OK, Escape answers as the button does; either moves the queue on.
            game.Tap(seen.Count % 2 == 0 ? Key.Escape : Key.Enter);
            // Stops the test with a failure instead of looping forever if a key no longer closes
            // the dialog.
            Assert.True(seen.Count < 10);
        }
        Assert.Equal(["first", "second", "second"], seen);
        Assert.False(game.Feedback.IsShowing);
    }

    [Fact]
    public void A_window_ad_waits_for_its_close_button_pauses_the_game_and_releases_only_its_own_hold()
    {
        using var game = new Game();
        var closed = 0;
        var rewarded = 0;
        var clicks = 0;
        // The 2 is the close delay and the 6 the reward countdown, in seconds.
        var ad = new AdPresentation(AdPresentationKind.Rewarded, "AppLovin", "unit", "Revive", "max-sim-3", 2, 6,
            onClicked: () => clicks++, onRewardEarned: () => rewarded++, onClosed: () => closed++, onFailed: _ => { });
        game.Presenter.Present(ad);
        game.Step();
        var view = game.Presenter.CurrentAd!;
        Assert.True(game.Presenter.IsPresenting);
        Assert.Equal((0f, 0f, true), (game.World.Time.TimeScale, game.World.Audio.ListenerVolume, game.World.Audio.ListenerPaused));
        game.Tap(Key.Escape);
        Assert.Equal(0, closed); // not before the wait
        game.Tap(Key.Enter); // the call to action
        Assert.Equal(1, clicks);
        Assert.False(view.CloseVisible);
        // At most seven frames have passed, about 0.12 seconds, so some 5.88 are left and the text
        // rounds up to 6. Five seconds later about 0.88 are left, shown as 1. The countdown moves
        // although the time scale is 0, so it does not depend on game time.
        Assert.Equal("Reward in 6\u2026", view.RewardText);
        game.Run(5);
        Assert.Equal("Reward in 1\u2026", view.RewardText);
        game.Run(1);
        Assert.Equal((1, "Reward earned!"), (rewarded, view.RewardText));
        // A menu that lowers the volume during the ad keeps its hold; the time scale comes back.
        game.World.Pauses.Hold(this, 1f, 0.2f);
        // The reward is already earned, so this press closes the ad at once, without the question
        // that an early exit brings up.
        view.CloseButton!.Press();
        game.Step();
        Assert.Equal(1, closed);
        Assert.False(game.Presenter.IsPresenting);
        // The ad's zeros are gone: time runs at 1, the listener is no longer paused, and the 0.2
        // is this test's own hold.
        Assert.Equal((1f, 0.2f, false), (game.World.Time.TimeScale, game.World.Audio.ListenerVolume, game.World.Audio.ListenerPaused));
    }

    [Fact]
    public void Leaving_a_rewarded_ad_early_asks_first_and_back_keeps_watching()
    {
        using var game = new Game();
        var closed = 0;
        var ad = new AdPresentation(AdPresentationKind.Rewarded, "Admob_Native", "unit", "Revive", "admob-sim-1", 2, 6,
            onClicked: () => { }, onRewardEarned: () => { }, onClosed: () => closed++, onFailed: _ => { });
        game.Presenter.Present(ad);
        game.Step();
        var view = game.Presenter.CurrentAd!;
        // Past the close delay of 2 but short of the countdown of 6: closing is offered while the
        // reward is still unearned, which is the case that brings up the question.
        game.Run(2.5);
        Assert.True(view.CloseVisible);
        game.Tap(Key.Escape); // the close button's key: the question comes up, nothing closes
        Assert.True(view.ConfirmVisible);
        Assert.Equal(0, closed);
        game.Tap(Key.Escape); // back on the question: keep watching
        Assert.False(view.ConfirmVisible);
        Assert.False(ad.IsFinished);
        view.CloseButton!.Press();
        Assert.True(view.ConfirmVisible);
        view.ConfirmCloseButton!.Press();
        game.Step();
        Assert.Equal(1, closed);
        // Confirming the early exit closes the ad once and pays nothing.
        Assert.False(ad.RewardGranted);
        Assert.Null(game.Presenter.CurrentAd);
    }

    [Theory]
    [InlineData("Admob_Native", "Google AdMob")]
    [InlineData("AppLovin", "AppLovin")]
    [InlineData("Unity_Ads", "Unity Ads")]
    [InlineData("", "Ad network")]
    public void The_badge_names_the_network_as_players_know_it(string reported, string shown) =>
        Assert.Equal(shown, AdView.DisplayNetworkName(reported));

    [Fact]
    public void The_consent_form_stores_the_answer_given_with_the_keyboard()
    {
        using var game = new Game();
        // Nullable so that no answer differs from a refusal: the False check below fails on null
        // as well as on true.
        bool? answer = null;
        game.Presenter.PresentConsentForm(new ConsentFormPresentation(a => answer = a));
        game.Step();
        Assert.True(game.Presenter.IsPresenting);
        Assert.Equal(1f, game.World.Time.TimeScale); // the form does not stop the game
        game.Tap(Key.Left);
        game.Tap(Key.Enter);
        Assert.False(answer);
        Assert.Null(game.Presenter.CurrentConsentForm);
    }

    /// <summary>
    /// With a period of 30, showImmediate shortens only the first wait to 5, giving 5, 35 and 65.
    /// Without it the first wait is a full period.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 5.0, 35.0, 65.0 })]
    [InlineData(false, new[] { 30.0, 60.0, 90.0 })]
    public void The_periodic_countdown_runs_out_after_the_first_delay_then_every_period(bool showImmediate, double[] expiries)
    {
        using var game = new Game();
        var hook = game.World.CreateObject("Ads").AddComponent(new AdsPeriodically { timeToShowAds = 30, showImmediate = showImmediate });
        var seen = new List<double>();
        var last = 0;
        var start = game.World.Time.TimeAsDouble;
        for (var frame = 0; frame < 95 * 60; frame++)
        {
            game.Step();
            // Polled after each frame, so a change is seen in the frame where it happens. Rounding
            // to whole seconds then removes the fraction of a frame by which an expiry comes late.
            if (hook.Expiries != last)
            {
                last = hook.Expiries;
                seen.Add(Math.Round(game.World.Time.TimeAsDouble - start));
            }
        }
        Assert.Equal(expiries, seen);

        game.World.Time.TimeScale = 0;
        var left = hook.timeToShowAds;
        // Sixty seconds of frames at time scale 0 must leave the remaining time untouched, so
        // whatever stops the game also stops this countdown.
        game.Run(60);
        Assert.Equal(left, hook.timeToShowAds);
    }

    [Fact]
    public void The_reward_hook_heals_the_player_by_fifty_without_a_cap()
    {
        using var game = new Game();
        var manager = game.World.CreateObject("AdsManager").AddComponent<AdsManager>();
        manager.Reward(); // no player yet: a warning, nothing else
        Assert.True(game.Log.HasStarting("[Ads] AdsManager --> no object tagged Player"));
        var player = game.World.CreateObject("Player");
        // The hook finds the player by tag, as its warning says; the object's name alone would not
        // be enough.
        player.Tag = "Player";
        // The kit's own health component, as the real player carries it.
        var health = player.AddComponent<Karvesh.Game.Kit.CharacterHealth>();
        manager.Reward();
        // The component starts at 100 and gains 50. A cap at the starting value would leave 100
        // here.
        Assert.Equal(150f, health.Health);
        Assert.DoesNotContain(game.Log.Messages, m => m.Contains("no health component", StringComparison.Ordinal));
    }
}
