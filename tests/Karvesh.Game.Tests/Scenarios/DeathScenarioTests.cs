/*
 * Enters the campaign from a stored save, kills the player and follows the ways on: revive, retry
 * and the main menu. The thread through the tests is the pass a used revive gives, which spares
 * the next retry its interstitial: it is spent by that retry, survives no trip to the main menu
 * and is not earned by an ad closed early. Ads are counted against a number taken just before, and
 * the store is compared whole, since dying must not change progress.
 */
using Karvesh.Game.Campaign;

namespace Karvesh.Game.Tests.Scenarios;

/// <summary>Deaths in the shipped campaign, played from the main menu with the real ad stack, and what the store holds after.</summary>
public sealed class DeathScenarioTests
{
    /// <summary>A campaign at save point 2 with a score and spent ammunition, as an earlier session stored it.</summary>
    internal static Dictionary<string, int> AtSavePoint2() => new()
    {
        [ProgressKeys.SavePoint] = 2,
        [ProgressKeys.SavePast] = 1,
        [ProgressKeys.Total] = 410,
        [ProgressKeys.TotalPast] = 220,
        [ProgressKeys.Rifle] = 75,
        [ProgressKeys.Sniper] = 14,
        [ProgressKeys.Grenade] = 2,
        [ProgressKeys.RiflePast] = 101,
        [ProgressKeys.SniperPast] = 18,
        [ProgressKeys.GrenadePast] = 3,
        [ProgressKeys.StoryIntroPlayed] = 1,
    };

    /// <summary>
    /// Works on a copy and adds the skill, the one key that entering the campaign changes in the
    /// stored save.
    /// </summary>
    private static Dictionary<string, int> With(Dictionary<string, int> stored, int skill)
    {
        var copy = new Dictionary<string, int>(stored) { [ProgressKeys.Skill] = skill };
        return copy;
    }

    [Fact]
    public void A_rewarded_revive_then_a_retry_without_its_interstitial_then_a_retry_with_one_leave_the_progress_as_stored()
    {
        using var game = new ScenarioGame(AtSavePoint2());
        game.EnterCampaign(skill: 1);
        var expected = With(AtSavePoint2(), 1);
        Assert.Equal(expected, game.Stored());

        game.Die();
        // A starting count, so ads shown earlier do not matter; the checks below ask only for one
        // or two more.
        var shown = game.AdsShown;
        game.Press(game.Ui.Revive);
        Assert.False(game.Ui.Revive.Interactable);
        game.WatchAd();
        Assert.Equal(shown + 1, game.AdsShown);
        Assert.Equal(1, game.RewardsGranted);
        // The reward alone revives nobody: it opens the confirmation, and the player stays dead
        // until YES is pressed.
        Assert.True(game.Ui.ReviveConfirm.ActiveSelf);
        Assert.True(game.PlayerHealth.IsDead);
        game.Press(game.Ui.ReviveYes);
        game.Step();
        Assert.False(game.PlayerHealth.IsDead);
        Assert.False(game.Ui.GameOver.ActiveSelf);
        Assert.True(game.SkipNextRetryInterstitial);
        Assert.Equal((1f, 1f), (game.World.Time.TimeScale, game.World.Audio.ListenerVolume));

        // The second life is spent too; this retry owes no ad.
        game.Spend(30);
        game.Die();
        var before = game.Ui;
        game.Press(before.Retry);
        // The pass is used up at the press itself, before the reload, and no ad comes up.
        Assert.False(game.Presenter.IsPresenting);
        Assert.False(game.SkipNextRetryInterstitial);
        game.AwaitReload(before);
        Assert.Equal(shown + 1, game.AdsShown);
        // The sector starts again at its save point with the ammunition stored there.
        Assert.Equal(2, game.World.Settings.GetInt(ProgressKeys.SavePoint, -1));
        Assert.Equal(75, game.Rifle.Ammo);
        Assert.Equal(expected, game.Stored());

        // The same death and press with the pass gone: now the interstitial shows, the second ad
        // after the rewarded one, and the reward count stays at 1.
        game.Die();
        before = game.Ui;
        game.Press(before.Retry);
        game.Step();
        Assert.True(game.Presenter.IsPresenting);
        Assert.Equal(shown + 2, game.AdsShown);
        game.WatchAd();
        game.AwaitReload(before);
        Assert.Equal(1, game.RewardsGranted);
        Assert.Equal((1f, 1f), (game.World.Time.TimeScale, game.World.Audio.ListenerVolume));
        Assert.Equal(75, game.Rifle.Ammo);
        Assert.Equal(expected, game.Stored());
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_second_press_of_retry_while_the_sector_reloads_neither_shows_the_interstitial_the_revive_spared_nor_counts_twice()
    {
        using var game = new ScenarioGame(AtSavePoint2());
        game.EnterCampaign();
        game.Die();
        game.Press(game.Ui.Revive);
        game.WatchAd();
        game.Press(game.Ui.ReviveYes);
        game.Step();
        game.Die();
        // Both counts are taken after the revive, so its rewarded ad is already in them.
        var shown = game.AdsShown;
        var retries = Retries(game);
        var before = game.Ui;
        // The game-over screen stays up for the reload's half second: a quick second Enter or click lands on RETRY again.
        game.Press(before.Retry);
        // The first press has used up the pass. Were this one taken as a retry of its own, it
        // would show an interstitial and log a second retry event.
        game.Press(before.Retry);
        game.Step();
        Assert.False(game.Presenter.IsPresenting);
        game.AwaitReload(before);
        Assert.Equal(shown, game.AdsShown);
        Assert.Equal(retries + 1, Retries(game));
        Assert.False(game.SkipNextRetryInterstitial);
    }

    [Fact]
    public void A_rewarded_ad_closed_before_its_reward_gives_nothing_and_the_next_retry_shows_its_interstitial()
    {
        using var game = new ScenarioGame(AtSavePoint2());
        game.EnterCampaign();
        game.Die();
        // Holds the ad on screen so that it can be dismissed after one second, before its reward
        // is due.
        game.Presenter.Hold = true;
        game.Press(game.Ui.Revive);
        game.Run(1);
        Assert.NotNull(game.Presenter.Current);
        game.InFrame(game.Presenter.Current!.Dismiss);
        game.Presenter.Hold = false;
        game.Step(2);
        Assert.Equal(0, game.RewardsGranted);
        Assert.True(game.PlayerHealth.IsDead);
        Assert.False(game.Ui.ReviveConfirm.ActiveSelf);
        Assert.True(game.Ui.Revive.Interactable);
        // Closing an ad early is the player's choice and not a failure, so the unavailable message
        // must not be logged, unlike in the ad fault tests.
        Assert.Equal(0, game.Logged(GameMenu.RewardedUnavailable));
        Assert.Equal((GameMenu.GameOverTimeScale, 1f), (game.World.Time.TimeScale, game.World.Audio.ListenerVolume));
        var shown = game.AdsShown;
        var before = game.Ui;
        game.Press(before.Retry);
        game.Step();
        Assert.Equal(shown + 1, game.AdsShown);
        game.WatchAd();
        game.AwaitReload(before);
        Assert.Equal(With(AtSavePoint2(), 1), game.Stored());
    }

    [Fact]
    public void The_main_menu_after_a_revive_takes_its_pass_away_and_the_campaign_continues_from_the_stored_save_point()
    {
        using var game = new ScenarioGame(AtSavePoint2());
        game.EnterCampaign(skill: 2);
        game.Die();
        game.Press(game.Ui.Revive);
        game.WatchAd();
        game.Press(game.Ui.ReviveYes);
        game.Step();
        Assert.True(game.SkipNextRetryInterstitial);
        // The main menu button belongs to the pause screen, so Escape comes first.
        game.Tap(Karvesh.Engine.Input.Key.Escape);
        game.Press(game.Ui.Interface.Pause.MainMenu);
        game.RunUntil(() => game.World.FindFirst<MainMenu>() is not null, 5, "the main menu");
        Assert.False(game.SkipNextRetryInterstitial);
        Assert.Equal((1f, 1f), (game.World.Time.TimeScale, game.World.Audio.ListenerVolume));

        // Entering again with another skill changes that key alone; ammunition and progress come
        // from the store as before.
        game.EnterCampaign(skill: 0);
        Assert.Equal(75, game.Rifle.Ammo);
        Assert.Equal(With(AtSavePoint2(), 0), game.Stored());
        var shown = game.AdsShown;
        game.Die();
        game.Press(game.Ui.Retry);
        game.Step();
        // The revive's pass did not outlive the main menu, so the first retry of the new visit
        // shows its ad.
        Assert.Equal(shown + 1, game.AdsShown);
    }

    /// <summary>
    /// Counts retries by their analytics events. The colons on both sides match "retry" only as a
    /// whole middle part of the id, as in "a:retry:b".
    /// </summary>
    private static int Retries(ScenarioGame game) =>
        game.Runtime.Analytics.Events.Count(e => e.Kind == "design" && e.Id!.Contains(":retry:", StringComparison.Ordinal));
}
