/*
 * Boots the whole game headless through BootGame and judges the ad stack by what it leaves behind:
 * design event names, log lines, mediator state and the calls sent to the guard bridge. Each test
 * builds a game from simulator files, calls Boot once, then moves time on with Run and Step. When
 * Boot returns only analytics is up, so a test has to run the clock before it asks about consent,
 * networks or ads. Three simulated seconds are enough for start-up to complete, whether it
 * succeeds or fails.
 */
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Input;
using Karvesh.Game.Ads.Core;
using Karvesh.Game.Campaign;
using Karvesh.Game.Ads.Service;
using Karvesh.Game.Platform.Desktop.Ads;
using Karvesh.Game.Scenes;

namespace Karvesh.Game.Tests.Ads;

/// <summary>The boot scene brings the ad stack up the way the game runs it: headless, from ad-sim files.</summary>
public class BootstrapTests
{
    [Fact]
    public void Fresh_boot_asks_for_consent_then_starts_analytics_and_both_networks_without_holding_up_the_game()
    {
        using var game = new BootGame(BootGame.Sim());
        game.Boot();
        // Analytics is the first step and happens at once; the rest runs in the background.
        Assert.True(game.Runtime.Analytics.IsInitialized);
        Assert.True(game.Runtime.Analytics.MaxSdk is not null);
        // Both checks must come before the first Run. The start-up task already exists when Boot
        // returns but is still pending, which is what shows that booting did not wait for the
        // networks.
        Assert.False(game.Services.StartupComplete);
        Assert.False(game.Services.Startup!.IsCompleted);

        game.Run(3);
        Assert.True(game.Services.StartupComplete && game.Services.AdsInitialized);
        // The shipped settings put this desktop in the EEA as a consent test device: the form came and was answered.
        Assert.True(game.Log.Has("[AdSim] Consent form answered automatically: consent given (headless run)"));
        Assert.Equal("personalized", game.Settings.GetString(SimUmpSdk.ConsentKey));
        // The order carries the rules: consent is resolved before a network starts, AdMob has
        // started and requested both formats before MAX reports success, and InitSuccess comes
        // last. The Loaded events are only looked for afterwards, so their place in the sequence
        // is left open.
        game.AssertInOrder(game.Designs,
            "Ads:Consent:Resolved:Obtained",
            "Ads:Provider:Admob:InitializationSuccess",
            "Ads:Provider:Admob:Rewarded:LoadRequested",
            "Ads:Provider:Admob:Interstitial:LoadRequested",
            "Ads:Provider:Max:InitializationSuccess",
            "Ads:Provider:Max:Rewarded:LoadRequested",
            "Ads:Provider:Max:Interstitial:LoadRequested",
            "Ads:InitSuccess");
        Assert.Contains("Ads:Provider:Admob:Interstitial:Loaded", game.Designs);
        Assert.Contains("Ads:Provider:Max:Rewarded:Loaded", game.Designs);
        game.AssertInOrder(game.Log.Messages.ToList(),
            "Analytics --> Initialized (memory only)",
            "[Corvane] [Ads] Waiting for consent",
            "[Corvane] [Ads] Initializing AdMob",
            "[Corvane] [Ads] Initializing AppLovin Max",
            "[Corvane] AdsService --> Networks initialized");
        // The single false is what the guard sends at its creation. A true in this list would mean
        // that an ad was reported as showing during start-up.
        Assert.Equal([false], game.Runtime.Ads.Bridge.AdActiveCalls);
        Assert.Empty(game.Log.At(LogLevel.Error));

        // Meanwhile the boot scene went on to the main menu, and the ads came with it.
        game.Run(BootScene.LoadingSeconds);
        // The full loading time was run on top of the three seconds already spent, so the clock is
        // past the scene change whatever value LoadingSeconds has.
        Assert.Equal(GameScenes.MainMenu, game.World.Scenes.ActiveScene.Name);
        Assert.True(game.Ads.IsInterstitialReady.CurrentValue && game.Ads.IsRewardedReady.CurrentValue);
    }

    [Fact]
    public void A_second_boot_finds_the_stored_answer_and_shows_no_form()
    {
        using var game = new BootGame(BootGame.Sim());
        // Has to be stored before Boot, because start-up looks for this key. A non-personalized
        // answer also resolves as Obtained below: the event tells that an answer exists, not which
        // one it is.
        game.Settings.SetString(SimUmpSdk.ConsentKey, "non-personalized");
        game.Boot();
        game.Run(3);
        Assert.False(game.Log.HasStarting("[AdSim] Consent form"));
        Assert.Equal("Ads:Consent:Resolved:Obtained", game.Designs[0]);
        Assert.True(game.Services.AdsInitialized);
    }

    /// <summary>
    /// Rows are (admobFails, maxFails). The first leaves MAX as the survivor, the second leaves
    /// AdMob, and the third takes the early-return branch of the test.
    /// </summary>
    public static TheoryData<bool, bool> Failures => new() { { true, false }, { false, true }, { true, true } };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Networks_that_fail_to_start_are_reported_as_the_failure_table_says(bool admobFails, bool maxFails)
    {
        using var game = new BootGame(BootGame.Sim(admobInitFails: admobFails, maxInitFails: maxFails));
        game.Boot();
        game.Run(3);
        var services = game.Services;
        Assert.True(services.StartupComplete);
        var warnings = game.Log.At(LogLevel.Warning).ToList();
        // The flag itself is the expected value, so each line checks presence and absence alike:
        // for (true, false) the AdMob warning must be there and the MAX warning must not.
        Assert.Equal(admobFails, warnings.Contains("[Corvane] [Ads] AdMob initialization failed, continuing with other providers: simulated AdMob start failure"));
        Assert.Equal(maxFails, warnings.Contains("[Corvane] [Ads] MAX initialization failed: simulated MAX start failure"));
        Assert.Equal(admobFails, game.Designs.Contains("Ads:Provider:Admob:InitializationFailed:InvalidOperationException"));
        Assert.Equal(!admobFails, game.Designs.Contains("Ads:Provider:Admob:InitializationSuccess"));
        Assert.Equal(maxFails, game.Designs.Contains("Ads:Provider:Max:InitializationFailed:InvalidOperationException"));
        Assert.Equal(!maxFails, game.Designs.Contains("Ads:Provider:Max:InitializationSuccess"));

        var errors = game.Log.At(LogLevel.Error).ToList();
        if (admobFails && maxFails)
        {
            // Nothing to show ads with: the start-up fails, quietly for the game.
            Assert.False(services.AdsInitialized);
            // One failed network costs a warning and no error. With both down there is exactly one
            // error line, and Single fails on a second one.
            var error = Assert.Single(errors);
            Assert.StartsWith("[Corvane] [Ads] Network initialization failed: System.InvalidOperationException: NoAdNetworkInitialized", error);
            Assert.Equal("Ads:InitFail:InvalidOperationException", game.Designs[^1]);
            Assert.DoesNotContain("Ads:InitSuccess", game.Designs);
            // The refusal is a plain false, not an exception, and it adds a design event of its
            // own. The InitFail check on the last entry therefore has to stand before this call.
            Assert.False(game.Ads.ShowInterstitial("LevelPassed"));
            Assert.Equal("Ads:Interstitial:ShowSkippedNotReady:AdsServiceNotInitialized", game.Designs[^1]);
            return;
        }
        Assert.Empty(errors);
        Assert.True(services.AdsInitialized);
        Assert.Contains("Ads:InitSuccess", game.Designs);
        // The network that started serves both formats alone.
        var survivor = admobFails ? AdNetwork.Max : AdNetwork.Admob;
        // A network that failed to start is not kept as a provider, so each mediator counts one.
        Assert.Equal(1, game.Ads.InterstitialMediator!.ProviderCount);
        Assert.Equal(1, game.Ads.RewardedMediator!.ProviderCount);
        // The enum member's name becomes part of the event name: if AdMob fails, the text looked
        // for is Ads:Provider:Max:Interstitial:Loaded.
        Assert.Contains($"Ads:Provider:{survivor}:Interstitial:Loaded", game.Designs);
        Assert.True(game.Ads.ShowInterstitial("LevelPassed"));
    }

    [Fact]
    public void The_back_key_during_a_full_screen_ad_is_the_ad_s_not_the_menu_s()
    {
        using var game = new BootGame(BootGame.Sim());
        game.Boot();
        game.Run(BootScene.LoadingSeconds + 1.5);
        var menu = game.World.FindFirst<MainMenu>()!;
        // The difficulty panel acts as the detector. The menu closes it on the back key, so
        // whether it is still open tells who received the key.
        menu.OnBtnPlay();
        Assert.True(menu.DifficultySelectionPanel!.ActiveSelf);
        Assert.True(game.Ads.ShowInterstitial("LevelPassed"));
        game.Step();
        // The step between press and release is needed: without it no frame would see the key held
        // down, and the check below would pass without testing anything.
        game.Input.SetKey(Key.Escape, true);
        game.Step();
        game.Input.SetKey(Key.Escape, false);
        game.Step();
        Assert.True(menu.DifficultySelectionPanel.ActiveSelf, "the menu took the back key from the ad");
        // Five seconds let the ad end by itself. The same key sequence must then close the panel,
        // which proves that the first half did not pass merely because the key has no effect.
        game.Run(5);
        Assert.False(MediationServices.IsFullScreenAdShowing(game.World));
        game.Input.SetKey(Key.Escape, true);
        game.Step();
        game.Input.SetKey(Key.Escape, false);
        game.Step();
        Assert.False(menu.DifficultySelectionPanel.ActiveSelf);
    }

    [Fact]
    public void Ads_shown_headless_pause_and_mute_the_game_and_give_everything_back()
    {
        using var game = new BootGame(BootGame.Sim());
        game.Boot();
        game.Run(3);
        var finished = 0;
        Assert.True(game.Ads.ShowInterstitial("LevelPassed", () => finished++));
        // Checked with no step after the show: time, volume and listener are already held when
        // ShowInterstitial returns.
        Assert.Equal((0f, 0f, true), (game.World.Time.TimeScale, game.World.Audio.ListenerVolume, game.World.Audio.ListenerPaused));
        Assert.Equal("AppLovin", game.Presenter.Current!.NetworkName); // MAX is asked first
        game.Run(2);
        Assert.True(MediationServices.IsFullScreenAdShowing(game.World));
        Assert.True(game.Presenter.IsPresenting, "closed before its close button could appear");
        // Makes 3.5 seconds in all: the ad was still up at 2 and has closed itself by now. The
        // callback and the return of time and sound are checked only after three more steps.
        game.Run(1.5);
        Assert.False(game.Presenter.IsPresenting);
        game.Step(3);
        Assert.Equal(1, finished);
        Assert.False(MediationServices.IsFullScreenAdShowing(game.World));
        Assert.Equal((1f, 1f, false), (game.World.Time.TimeScale, game.World.Audio.ListenerVolume, game.World.Audio.ListenerPaused));

        // A rewarded ad plays out its countdown and pays; a pause taken meanwhile by someone else stays.
        RewardedAdResult? result = null;
        game.Run(1);
        game.Ads.ShowRewarded("Revive", r => result = r);
        game.Step(2);
        var menu = new object();
        // The plain object is just an owner key, and Release needs the same reference. Once the ad
        // is gone exactly these two values remain, which shows that the ad gave up its own hold
        // and left this one alone.
        game.World.Pauses.Hold(menu, 1e-9f, 0.8f);
        game.Run(7);
        Assert.Equal(RewardedAdResult.Completed, result);
        Assert.Equal(1e-9f, game.World.Time.TimeScale);
        Assert.Equal(0.8f, game.World.Audio.ListenerVolume);
        game.World.Pauses.Release(menu);
        Assert.Contains("Ads:Rewarded:Completed", game.Designs);
        Assert.Contains(game.Runtime.Analytics.Events, e => e.Kind == "impression");
        // The first false is from the guard's creation, followed by one true and false pair for
        // the interstitial and one for the rewarded ad.
        Assert.Equal([false, true, false, true, false], game.Runtime.Ads.Bridge.AdActiveCalls);
    }

    [Fact]
    public void An_offline_rewarded_request_shows_the_feedback_dialog_and_answers_offline()
    {
        using var game = new BootGame(BootGame.Sim());
        game.Boot();
        game.Run(3);
        game.Reachability.Set(false);
        RewardedAdResult? result = null;
        game.Ads.ShowRewarded("Revive", r => result = r);
        // No step lies between the request and this check, so the offline answer has to arrive
        // inside the ShowRewarded call.
        Assert.Equal(RewardedAdResult.Offline, result);
        Assert.True(game.Log.Has("[Dialog] Tinmarch: Sorry, No Internet Connection! [OK]"));
        Assert.True(game.Runtime.Ads.Feedback.IsShowing);
        // Nobody presses OK in a headless run; the dialog has to go away by itself within this
        // time, or it would block later messages.
        game.Run(1.2);
        Assert.False(game.Runtime.Ads.Feedback.IsShowing);
    }
}
