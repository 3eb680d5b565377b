/*
 * Cuts the simulated network at different moments of a run and checks that the offline popup stops
 * time and sound, then hands back the state that belongs underneath. The tests flip the switch on
 * the game's reachability service and step a frame for the guard to react. Time scale and volume
 * are also claimed by menus, result panels and ads, so the value expected on return depends on
 * what was open and on whether it ended meanwhile. The stored progress and the guard's analytics
 * events are compared as well.
 */
using Karvesh.Engine.Input;
using Karvesh.Engine.Services;
using Karvesh.Game.Campaign;
using Karvesh.Game.Connectivity;

namespace Karvesh.Game.Tests.Scenarios;

/// <summary>The network lost in the middle of a sector and back: the popup freezes the fight and gives back what it took.</summary>
public sealed class NetworkScenarioTests
{
    /// <summary>
    /// What is on screen when the network goes; it selects both the setup before the outage and the
    /// way out after it.
    /// </summary>
    public enum Open
    {
        /// <summary>
        /// Plain play at full speed, with nothing to close afterwards.
        /// </summary>
        Nothing,
        PauseMenu,
        ResultPanel,
        /// <summary>CONTINUE pressed on a result: its interstitial is up (and ends) while the network is away.</summary>
        Interstitial,
        /// <summary>
        /// The player is dead and the game-over screen is up, with no ad started.
        /// </summary>
        GameOver,
        /// <summary>REVIVE pressed: its rewarded ad runs to the reward while the network is away.</summary>
        RewardedAd,
    }

    // The popup stays in the hierarchy; it shows by its group's alpha and takes every input while up.
    private static bool PopupShown(RuntimeInternetConnectionGuard guard) =>
        guard.PopupCanvasGroup!.Alpha > 0f && guard.PopupCanvas!.BlocksAllInput;

    /// <summary>
    /// The expected scale belongs to the state after the outage, not before it. The interstitial
    /// ends during the outage, so its row expects 1 for the next sector; the rewarded ad ends too,
    /// so its row expects the game-over scale beneath the revive confirmation.
    /// </summary>
    [Theory]
    [InlineData(Open.Nothing, 1f)]
    [InlineData(Open.PauseMenu, GameMenu.PauseTimeScale)]
    [InlineData(Open.ResultPanel, Statistics.ResultTimeScale)]
    [InlineData(Open.Interstitial, 1f)]
    [InlineData(Open.GameOver, GameMenu.GameOverTimeScale)]
    [InlineData(Open.RewardedAd, GameMenu.GameOverTimeScale)]
    public void The_offline_popup_holds_time_and_sound_and_on_return_the_game_has_the_time_scale_it_had_and_full_volume(Open open, float scaleAfter)
    {
        using var game = new ScenarioGame(DeathScenarioTests.AtSavePoint2());
        game.EnterCampaign();
        // Lets the fight run for two seconds before anything is opened or cut.
        game.Run(2);
        switch (open)
        {
            case Open.PauseMenu:
                game.InFrame(game.Menu.OnBtnPause);
                break;
            case Open.GameOver or Open.RewardedAd:
                game.Die();
                // Both cases need the death; only the ad case goes on to press REVIVE.
                if (open != Open.RewardedAd) break;
                game.Press(game.Ui.Revive);
                game.Step();
                Assert.True(game.Presenter.IsPresenting);
                break;
            case Open.ResultPanel or Open.Interstitial:
                game.Kill(2, 5);
                game.WalkInto(3);
                Assert.True(game.Ui.Result.ActiveSelf);
                // The result panel case stops with the panel open; the other presses CONTINUE and
                // needs its ad on screen before the network goes.
                if (open != Open.Interstitial) break;
                game.Press(game.Ui.Continue);
                game.Step();
                Assert.True(game.Presenter.IsPresenting);
                break;
        }
        // Taken after the setup, because passing a sector writes progress of its own; from here on
        // the outage must write nothing.
        var stored = game.Stored();
        var guard = Singletons.In<RuntimeInternetConnectionGuard>(game.World)!;
        var health = game.PlayerHealth.Health;

        // What F9 and the input script's "offline toggle" switch.
        game.Network.SimulateOffline = true;
        game.Step();
        Assert.True(guard.IsOfflineActive);
        Assert.True(PopupShown(guard));
        Assert.Equal((0f, 0f), (game.World.Time.TimeScale, game.World.Audio.ListenerVolume));
        var timer = game.Stats.timer;
        var gameTime = game.World.Time.Time;
        // Eight seconds on the manual clock outlast the simulated ads, while the sector timer and
        // the scaled game time must not move at all.
        game.Run(8);
        Assert.Equal(timer, game.Stats.timer);
        Assert.Equal(gameTime, game.World.Time.Time);
        Assert.Equal(health, game.PlayerHealth.Health);

        game.Network.SimulateOffline = false;
        game.Step();
        Assert.False(guard.IsOfflineActive);
        Assert.False(PopupShown(guard));
        Assert.Equal((scaleAfter, 1f), (game.World.Time.TimeScale, game.World.Audio.ListenerVolume));
        // Holds for the ad cases too: an ad that ends under the popup leaves the stored progress
        // as it was.
        Assert.Equal(stored, game.Stored());

        // Whatever was open closes as it would have, and the fight goes on.
        if (open == Open.PauseMenu) game.Press(game.Ui.Interface.Pause.Continue);
        if (open == Open.ResultPanel) game.ContinueToNextSector();
        // CONTINUE was already pressed before the outage, so there is only the loading panel to
        // wait for.
        if (open == Open.Interstitial) game.RunUntil(() => !game.Ui.Loading.ActiveSelf, 5, "the next sector beginning");
        if (open == Open.GameOver)
        {
            var before = game.Ui;
            game.Press(before.Retry);
            game.WatchAd();
            game.AwaitReload(before);
        }
        if (open == Open.RewardedAd)
        {
            // The reward arrived while the popup was up and was granted once, neither lost nor
            // repeated on return.
            Assert.Equal(1, game.RewardsGranted);
            game.Press(game.Ui.ReviveYes);
            game.Step();
        }
        Assert.Equal((1f, 1f), (game.World.Time.TimeScale, game.World.Audio.ListenerVolume));
        timer = game.Stats.timer;
        game.Run(1);
        // One second of clock time is 60 frames, so a timer running at normal speed gains about 1;
        // a leftover pause or slow-down would fall below 0.9.
        Assert.InRange(game.Stats.timer - timer, 0.9f, 1.1f);
        Assert.True(game.Stats.timerUp);
        var events = game.Runtime.Analytics.Events.Where(e => e.Kind == "design").Select(e => e.Id).ToList();
        // One loss and one return must report one event of each kind, however many frames the
        // popup stayed up.
        Assert.Single(events, "Ads:RuntimeNetwork:Offline");
        Assert.Single(events, "Ads:RuntimeNetwork:RecoveredOnline");
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_back_key_under_the_offline_popup_does_not_reach_the_pause_menu_beneath()
    {
        using var game = new ScenarioGame(DeathScenarioTests.AtSavePoint2());
        game.EnterCampaign();
        game.Tap(Key.Escape);
        Assert.True(game.Ui.Pause.ActiveSelf);
        game.Network.SimulateOffline = true;
        game.Step();
        // The popup has to swallow this press. If it reached the menu it would close it, as the
        // same key does further down.
        game.Tap(Key.Escape);
        game.Network.SimulateOffline = false;
        game.Step();
        // The player never saw the menu close: it is still there, and the fight still waits behind it.
        Assert.True(game.Ui.Pause.ActiveSelf);
        Assert.Equal(GameMenu.PauseTimeScale, game.World.Time.TimeScale);
        // The key works again once the popup is gone, so the earlier press was blocked by the
        // popup and not by a menu that had stopped listening.
        game.Tap(Key.Escape);
        Assert.False(game.Ui.Pause.ActiveSelf);
        Assert.Equal(1f, game.World.Time.TimeScale);
    }

    [Fact]
    public void The_network_back_while_the_revive_ad_still_plays_leaves_the_ad_its_pause_and_silence_until_it_ends()
    {
        using var game = new ScenarioGame(DeathScenarioTests.AtSavePoint2());
        game.EnterCampaign();
        game.Die();
        game.Press(game.Ui.Revive);
        // The ad gets half a second before the outage and one second during it, which together are
        // shorter than its running time.
        game.Run(0.5);
        game.Network.SimulateOffline = true;
        game.Run(1);
        game.Network.SimulateOffline = false;
        game.Step();
        Assert.True(game.Presenter.IsPresenting);
        // The popup is gone, but the ad holds time and sound at zero for itself; restoring them on
        // the network's return would run the game behind the ad.
        Assert.Equal((0f, 0f), (game.World.Time.TimeScale, game.World.Audio.ListenerVolume));
        game.WatchAd();
        Assert.Equal(1, game.RewardsGranted);
        Assert.True(game.Ui.ReviveConfirm.ActiveSelf);
        // The end of the ad brings the volume back, but the time scale only as far as the
        // game-over screen, because the revive still waits for its confirmation.
        Assert.Equal((GameMenu.GameOverTimeScale, 1f), (game.World.Time.TimeScale, game.World.Audio.ListenerVolume));
        game.Press(game.Ui.ReviveYes);
        game.Step();
        Assert.Equal((1f, 1f), (game.World.Time.TimeScale, game.World.Audio.ListenerVolume));
        Assert.False(game.PlayerHealth.IsDead);
    }

    [Fact]
    public void Started_offline_the_campaign_button_is_held_at_the_popup_until_the_network_returns_and_then_leads_on()
    {
        using var game = new ScenarioGame(DeathScenarioTests.AtSavePoint2());
        // As `--offline` starts the game.
        game.Network.SimulateOffline = true;
        game.Step();
        var menu = game.World.FindFirst<MainMenu>()!;
        var guard = Singletons.In<RuntimeInternetConnectionGuard>(game.World)!;
        // Calls the button's handler directly, because EnterCampaign insists that the difficulty
        // choice opens, which must not happen yet.
        game.InFrame(menu.OnBtnPlay);
        Assert.False(menu.DifficultySelectionPanel!.ActiveSelf);
        Assert.True(PopupShown(guard));
        Assert.Equal((0f, 0f), (game.World.Time.TimeScale, game.World.Audio.ListenerVolume));
        var events = game.Runtime.Analytics.Events.Where(e => e.Kind == "design").Select(e => e.Id).ToList();
        // The list is compared in order: the loss is reported first, then the blocked start. The
        // filter drops design events from other sources.
        Assert.Equal(["Ads:RuntimeNetwork:Offline", "Ads:RuntimeNetwork:BattleBlockedOffline"], events.Where(d => d!.StartsWith("Ads:RuntimeNetwork:", StringComparison.Ordinal)));

        game.Network.SimulateOffline = false;
        game.Step();
        Assert.False(PopupShown(guard));
        Assert.Equal((1f, 1f), (game.World.Time.TimeScale, game.World.Audio.ListenerVolume));
        // The same button now leads through, and a difficulty other than the default shows that
        // the choice made after the outage is the one stored.
        game.EnterCampaign(skill: 2);
        Assert.Equal(75, game.Rifle.Ammo);
        var stored = DeathScenarioTests.AtSavePoint2();
        stored[ProgressKeys.Skill] = 2;
        Assert.Equal(stored, game.Stored());
    }
}
