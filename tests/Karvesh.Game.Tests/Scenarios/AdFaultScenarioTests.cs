/*
 * Runs the campaign from save point 2 against simulated ad networks that go wrong, and presses
 * CONTINUE, RETRY or REVIVE while they do. One test sets a fault up before the game starts, the
 * other breaks off an ad already on screen. Both require that time and sound come back, that no
 * reward is granted and that the button still does its own work. The first builds the expected
 * store beside the play and compares it whole at the end.
 */
using Karvesh.Game.Ads.Service;
using Karvesh.Game.Campaign;

namespace Karvesh.Game.Tests.Scenarios;

/// <summary>
/// Each fault of the simulated ad networks met on each button that asks for an ad: the game goes on past the button,
/// a failed rewarded show grants nothing, and the stored progress is what the button alone makes it.
/// </summary>
public sealed class AdFaultScenarioTests
{
    public enum AdButton
    {
        Continue,
        Retry,
        Revive,
    }

    /// <summary>
    /// Pairs four faults with three buttons, twelve cases. A new button joins by itself through
    /// Enum.GetValues, but a new fault must be added to the array; None is left out because it
    /// breaks nothing.
    /// </summary>
    public static TheoryData<AdFault, AdButton> Cases()
    {
        var data = new TheoryData<AdFault, AdButton>();
        foreach (var fault in new[] { AdFault.LoadNoFill, AdFault.LoadError, AdFault.ShowFailure, AdFault.InitNeverCompletes })
            foreach (var button in Enum.GetValues<AdButton>())
                data.Add(fault, button);
        return data;
    }

    /// <summary>
    /// The save as it stands once the campaign is entered: EnterCampaign without an argument stores
    /// skill 1, which AtSavePoint2 lacks. Each call builds a new dictionary, so a test may change
    /// its copy.
    /// </summary>
    private static Dictionary<string, int> AsEntered()
    {
        var d = DeathScenarioTests.AtSavePoint2();
        d[ProgressKeys.Skill] = 1;
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_ad_fault_on_a_button_lets_the_game_go_on_grants_no_reward_and_leaves_the_progress_the_button_makes(AdFault fault, AdButton button)
    {
        using var game = new ScenarioGame(DeathScenarioTests.AtSavePoint2(), AdSim.With(fault));
        game.EnterCampaign();
        var ads = AdsService.In(game.World)!;
        // Makes sure the fault is in force before a button is pressed. Only the init fault leaves
        // the service uninitialized, and a load fault shows as neither ad kind being ready; a show
        // failure cannot be seen until a show is tried.
        Assert.Equal(fault != AdFault.InitNeverCompletes, ads.Initialized);
        if (fault is AdFault.LoadNoFill or AdFault.LoadError) Assert.False(ads.IsInterstitialReady.CurrentValue || ads.IsRewardedReady.CurrentValue);
        var stored = AsEntered();

        switch (button)
        {
            case AdButton.Continue:
            {
                // The store keeps one number per weapon, reserve and clip together, so the two are
                // added. It is taken before the kills because Kill is expected to cost the player
                // no ammunition.
                var carried = (Rifle: game.Rifle.Ammo + game.Rifle.Clip, Sniper: game.Sniper.Ammo + game.Sniper.Clip);
                game.Kill(2, 5);
                game.WalkInto(3);
                var score = game.ShownSectorScore;
                game.ContinueToNextSector();
                Assert.Equal(410 + score, game.Stats.totalScore);
                Assert.True(game.Stats.timerUp);
                // Reaching save point 3 moves the old values into the Past keys: 2, 410, 75, 14
                // and 2 come straight from AtSavePoint2. With a sector score of 90, Total would be
                // 500 and TotalPast 410. Grenade itself stays at 2, as none is thrown.
                stored[ProgressKeys.SavePoint] = 3;
                stored[ProgressKeys.SavePast] = 2;
                stored[ProgressKeys.Total] = 410 + score;
                stored[ProgressKeys.TotalPast] = 410;
                stored[ProgressKeys.Rifle] = carried.Rifle;
                stored[ProgressKeys.Sniper] = carried.Sniper;
                stored[ProgressKeys.RiflePast] = 75;
                stored[ProgressKeys.SniperPast] = 14;
                stored[ProgressKeys.GrenadePast] = 2;
                break;
            }
            case AdButton.Retry:
            {
                // Rounds are spent first so that the 75 after the reload can only have come from
                // the store.
                game.Spend(20);
                game.Die();
                // The reload replaces game.Ui, so the old one is kept for AwaitReload to tell the
                // new scene by.
                var before = game.Ui;
                game.Press(before.Retry);
                game.AwaitReload(before);
                Assert.Equal(75, game.Rifle.Ammo);
                break;
            }
            case AdButton.Revive:
            {
                game.Die();
                game.Press(game.Ui.Revive);
                game.RunUntil(() => !game.Menu.reviveRequestPending && !game.Presenter.IsPresenting, 30, "the rewarded request's answer");
                game.Step();
                // No reward: still dead behind the game-over screen, which offers its buttons again.
                Assert.True(game.PlayerHealth.IsDead);
                Assert.True(game.Ui.GameOver.ActiveSelf);
                Assert.False(game.Ui.ReviveConfirm.ActiveSelf);
                Assert.True(game.Ui.Revive.Interactable);
                Assert.False(game.SkipNextRetryInterstitial);
                Assert.Equal(GameMenu.GameOverTimeScale, game.World.Time.TimeScale);
                // The failure is logged once, which sets it apart from a rewarded ad the player
                // closes early, where nothing is logged.
                Assert.Equal(1, game.Logged(GameMenu.RewardedUnavailable));
                // A failed revive must not block the way out: RETRY still reloads the sector, and
                // the store stays as entered.
                var before = game.Ui;
                game.Press(before.Retry);
                game.AwaitReload(before);
                Assert.False(game.PlayerHealth.IsDead);
                break;
            }
        }

        Assert.False(game.Presenter.IsPresenting);
        Assert.Equal((1f, 1f), (game.World.Time.TimeScale, game.World.Audio.ListenerVolume));
        Assert.Equal(0, game.RewardsGranted);
        // Compares the whole store, so a key written or lost by mistake fails as well as a wrong
        // value.
        Assert.Equal(stored, game.Stored());
    }

    [Theory]
    [InlineData(AdButton.Continue)]
    [InlineData(AdButton.Retry)]
    [InlineData(AdButton.Revive)]
    public void An_ad_that_breaks_off_while_on_screen_gives_the_game_back_and_grants_no_reward(AdButton button)
    {
        using var game = new ScenarioGame(DeathScenarioTests.AtSavePoint2());
        game.EnterCampaign();
        var before = game.Ui;
        switch (button)
        {
            case AdButton.Continue:
                game.Kill(2, 5);
                game.WalkInto(3);
                break;
            default:
                game.Die();
                break;
        }
        // Set before the press, so the ad is still on screen when the test breaks it off a second
        // later.
        game.Presenter.Hold = true;
        game.Press(button switch { AdButton.Continue => game.Ui.Continue, AdButton.Retry => game.Ui.Retry, _ => game.Ui.Revive });
        game.Run(1);
        // Shows that the ad really had stopped time and sound; without this, finding them restored
        // later would prove nothing.
        Assert.Equal((0f, 0f), (game.World.Time.TimeScale, game.World.Audio.ListenerVolume));
        game.InFrame(() => game.Presenter.Current!.Fail("playback stopped"));
        game.Presenter.Hold = false;
        game.Step(2);
        Assert.False(game.Presenter.IsPresenting);
        Assert.Equal(0, game.RewardsGranted);
        switch (button)
        {
            case AdButton.Continue:
                game.RunUntil(() => !game.Ui.Loading.ActiveSelf, 5, "the next sector beginning");
                Assert.Equal(3, game.Stored()[ProgressKeys.SavePoint]);
                break;
            case AdButton.Retry:
                game.AwaitReload(before);
                Assert.Equal(AsEntered(), game.Stored());
                break;
            case AdButton.Revive:
                Assert.True(game.PlayerHealth.IsDead);
                Assert.True(game.Ui.Revive.Interactable);
                Assert.False(game.Ui.ReviveConfirm.ActiveSelf);
                Assert.Equal(1, game.Logged(GameMenu.RewardedUnavailable));
                Assert.Equal((GameMenu.GameOverTimeScale, 1f), (game.World.Time.TimeScale, game.World.Audio.ListenerVolume));
                // A refused revive leaves the player on the game-over screen at its own time
                // scale, so the check for full speed below does not apply.
                return;
        }
        Assert.Equal((1f, 1f), (game.World.Time.TimeScale, game.World.Audio.ListenerVolume));
    }
}
