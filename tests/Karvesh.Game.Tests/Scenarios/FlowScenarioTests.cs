/*
 * Plays the campaign headlessly from a stored save point 2 and compares the progress on disk with
 * what a pass, a failure, a retry, a replay or a restart must leave there. A sector is decided by
 * killing soldiers and then walking into the next save point. The stored keys come in pairs: the
 * current value, and a Past value holding what a replay goes back to. A reload builds a new panels
 * object, so the tests keep the old one before pressing the button that reloads, then wait until
 * the scene shows a different one.
 */
using Karvesh.Engine.Input;
using Karvesh.Engine.UI;
using Karvesh.Game.Campaign;
using Karvesh.Game.Scenes;

namespace Karvesh.Game.Tests.Scenarios;

/// <summary>A sector passed and lost, failed and replayed, and the campaign restarted: the stored progress after each.</summary>
public sealed class FlowScenarioTests
{
    /// <summary>
    /// Starts from the progress the runs are seeded with and overlays the changes, so a test spells
    /// out only the keys it expects to differ. A key given in the changes wins over the seeded
    /// value, and over the difficulty set here.
    /// </summary>
    private static Dictionary<string, int> Expect(params (string Key, int Value)[] changes)
    {
        var d = DeathScenarioTests.AtSavePoint2();
        // EnterCampaign picks difficulty 1 unless told otherwise, and that choice is stored.
        d[ProgressKeys.Skill] = 1;
        foreach (var (k, v) in changes) d[k] = v;
        return d;
    }

    [Fact]
    public void A_death_after_a_passed_sector_retries_at_the_new_save_point_with_the_ammunition_stored_there()
    {
        using var game = new ScenarioGame(DeathScenarioTests.AtSavePoint2());
        game.EnterCampaign();
        // Nothing fired: the rounds carried to save point 3 are the reserve handed out at 2 plus the scene's clips.
        var rifle = game.Rifle.Ammo + game.Rifle.Clip;
        // Both sums are taken before the sector is decided, because the pass stores reserve and
        // clip together as one number.
        var sniper = game.Sniper.Ammo + game.Sniper.Clip;
        Assert.Equal((75, 14), (game.Rifle.Ammo, game.Sniper.Ammo));
        // Five kills are enough to pass this sector; the theory below shows that four are not.
        game.Kill(2, 5);
        game.WalkInto(3);
        Assert.True(game.Ui.Result.ActiveSelf);
        // Read while the result panel is up, since the score is parsed from the panel's text.
        var score = game.ShownSectorScore;
        // The pass moves the old values into the backups: the total goes from 410 to 410 plus the
        // score while its backup becomes 410, and the rifle backup becomes the 75 rounds the
        // sector was entered with.
        var atThree = Expect(
            (ProgressKeys.SavePoint, 3), (ProgressKeys.SavePast, 2), (ProgressKeys.Total, 410 + score), (ProgressKeys.TotalPast, 410),
            (ProgressKeys.Rifle, rifle), (ProgressKeys.Sniper, sniper), (ProgressKeys.Grenade, 2),
            (ProgressKeys.RiflePast, 75), (ProgressKeys.SniperPast, 14), (ProgressKeys.GrenadePast, 2));
        Assert.Equal(atThree, game.Stored());

        game.ContinueToNextSector();
        Assert.Equal(410 + score, game.Stats.totalScore);
        Assert.Equal((1f, 1f), (game.World.Time.TimeScale, game.World.Audio.ListenerVolume));
        // Takes 40 rounds from the reserve after the save, so the rifle check after the reload can
        // only succeed if the stored count was handed out again.
        game.Spend(40);
        game.Die();
        var before = game.Ui;
        game.Press(before.Retry);
        game.WatchAd();
        game.AwaitReload(before);

        // Dying and retrying must write nothing: neither the 40 spent rounds nor a second helping
        // of score reaches the disk.
        Assert.Equal(atThree, game.Stored());
        Assert.Equal(rifle, game.Rifle.Ammo);
        Assert.Equal(410 + score, game.Stats.totalScore);
        Assert.False(game.PlayerHealth.IsDead);
        Assert.True(game.Stats.timerUp);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// Four and five kills sit on either side of the pass mark, so the two rows take the failure
    /// branch and the result branch to the same stored state.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void A_sector_replayed_from_its_failure_or_its_result_starts_again_as_it_was_entered_and_then_passes(int kills)
    {
        using var game = new ScenarioGame(DeathScenarioTests.AtSavePoint2());
        game.EnterCampaign();
        // Kept from the first entry, because the final check adds it to the reserve of 75 that the
        // replay gives back.
        var clip = game.Rifle.Clip;
        game.Kill(2, kills);
        game.WalkInto(3);
        Assert.Equal(Statistics.ResultTimeScale, game.World.Time.TimeScale);
        // Failed: rolled back at once to save point 2 and what was carried there; the backups describe save point 2 too.
        // Passed and then replayed: the same, once the replay takes the sector's score and ammunition back.
        var asEntered = Expect(
            (ProgressKeys.SavePast, 2), (ProgressKeys.TotalPast, 410),
            (ProgressKeys.RiflePast, 75), (ProgressKeys.SniperPast, 14), (ProgressKeys.GrenadePast, 2));
        Button replay;
        if (kills < 5)
        {
            Assert.True(game.Ui.Failure.ActiveSelf);
            Assert.Equal("AREA 3 NOT CLEARED", game.Ui.FailureTitle.Text);
            // A failure is already rolled back when its panel shows, before REPLAY is pressed.
            Assert.Equal(asEntered, game.Stored());
            replay = game.Ui.Interface.Failure.Replay;
        }
        else
        {
            Assert.True(game.Ui.Result.ActiveSelf);
            // After a pass the score is already in the stored total, so here the replay itself has
            // to take it out.
            Assert.Equal(410 + game.ShownSectorScore, game.Stored()[ProgressKeys.Total]);
            replay = game.Ui.Replay;
        }

        var shown = game.AdsShown;
        var before = game.Ui;
        game.Press(replay);
        game.AwaitReload(before);
        // A replay puts up no full-screen ad, from either panel.
        Assert.Equal(shown, game.AdsShown);
        Assert.Equal(asEntered, game.Stored());
        Assert.Equal(75, game.Rifle.Ammo);
        Assert.Equal(410, game.Stats.totalScore);
        Assert.Equal(0, game.Stats.kills);

        // Passing after the replay shows that the reload brought back enough living soldiers and
        // that the rollback left values a new pass can build on.
        game.Kill(2, 5);
        game.WalkInto(3);
        Assert.True(game.Ui.Result.ActiveSelf);
        var passed = game.Stored();
        // The total counts the sector once: 410 plus the score of this second run, with nothing
        // left over from the first.
        Assert.Equal((3, 2, 410 + game.ShownSectorScore, 410), (passed[ProgressKeys.SavePoint], passed[ProgressKeys.SavePast], passed[ProgressKeys.Total], passed[ProgressKeys.TotalPast]));
        // The rifle goes from 75 to 75 plus one clip, the same sum an untouched first run would
        // store.
        Assert.Equal((75 + clip, 75), (passed[ProgressKeys.Rifle], passed[ProgressKeys.RiflePast]));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Two_sectors_passed_and_the_second_replayed_undo_only_the_second()
    {
        using var game = new ScenarioGame(DeathScenarioTests.AtSavePoint2());
        game.EnterCampaign();
        // What the first pass will store for the rifle, and so what undoing the second pass must
        // return to.
        var atThree = game.Rifle.Ammo + game.Rifle.Clip;
        game.Kill(2, 5);
        game.WalkInto(3);
        // Kept now, because the second pass replaces the score on the panel.
        var third = game.ShownSectorScore;
        game.ContinueToNextSector();
        // Makes the count carried to save point 4 differ from a plain carry-over, so a mix-up of
        // the two passes would show.
        game.Spend(20);
        var atFour = game.Rifle.Ammo + game.Rifle.Clip;
        game.Kill(3, 5);
        game.WalkInto(4);
        Assert.True(game.Ui.Result.ActiveSelf);
        var stored = game.Stored();
        // The backups reach back one sector only: after the second pass they hold save point 3 and
        // 410 plus the third sector's score, no longer save point 2 and 410.
        Assert.Equal((4, 3, 410 + third + game.ShownSectorScore, 410 + third), (stored[ProgressKeys.SavePoint], stored[ProgressKeys.SavePast], stored[ProgressKeys.Total], stored[ProgressKeys.TotalPast]));
        Assert.Equal((atFour, atThree), (stored[ProgressKeys.Rifle], stored[ProgressKeys.RiflePast]));

        var before = game.Ui;
        game.Press(game.Ui.Replay);
        game.AwaitReload(before);
        stored = game.Stored();
        // After the replay the current values equal the backups, so the first pass stays counted
        // and only the second is gone.
        Assert.Equal((3, 3, 410 + third, 410 + third), (stored[ProgressKeys.SavePoint], stored[ProgressKeys.SavePast], stored[ProgressKeys.Total], stored[ProgressKeys.TotalPast]));
        Assert.Equal((atThree, atThree), (stored[ProgressKeys.Rifle], stored[ProgressKeys.RiflePast]));
        Assert.Equal(atThree, game.Rifle.Ammo);
        Assert.Equal(410 + third, game.Stats.totalScore);
    }

    [Fact]
    public void Restart_campaign_from_the_pause_menu_after_its_confirmation_resets_the_progress_keeps_the_backups_and_forgets_the_revive()
    {
        using var game = new ScenarioGame(DeathScenarioTests.AtSavePoint2());
        game.EnterCampaign();
        game.Die();
        game.Press(game.Ui.Revive);
        game.WatchAd();
        game.Press(game.Ui.ReviveYes);
        game.Step();
        // The revive sets this flag, which the restart must clear; without the check the later
        // assertion could pass on a flag that was never set.
        Assert.True(game.SkipNextRetryInterstitial);

        game.Tap(Key.Escape);
        Assert.True(game.Ui.Pause.ActiveSelf);
        Assert.Equal(GameMenu.PauseTimeScale, game.World.Time.TimeScale);
        game.Press(game.Ui.Restart);
        Assert.True(game.Ui.RestartConfirm.ActiveSelf);
        // Opening the confirmation changes nothing on disk; only the yes button resets.
        Assert.Equal(Expect(), game.Stored());
        var before = game.Ui;
        game.Press(game.Ui.RestartYes);
        Assert.False(game.SkipNextRetryInterstitial);
        // The backup keys are not among the changes, so they are expected to keep their seeded
        // state.
        var fresh = Expect(
            (ProgressKeys.SavePoint, 0), (ProgressKeys.Total, 0), (ProgressKeys.StoryIntroPlayed, 0),
            (ProgressKeys.Rifle, CampaignScene.StartAmmoRifle), (ProgressKeys.Sniper, CampaignScene.StartAmmoSniper), (ProgressKeys.Grenade, CampaignScene.StartAmmoGrenade));
        Assert.Equal(fresh, game.Stored());

        game.AwaitReload(before);
        // The campaign's beginning: the intro again, the starting ammunition, a zero total.
        Assert.True(game.Scene.Story!.IsCinematicPlaying);
        Assert.Equal(CampaignScene.StartAmmoRifle, game.Rifle.Ammo);
        Assert.Equal(0, game.Stats.totalScore);
        // The briefing is still waiting here, because AfterLoad does not press it while a
        // cinematic plays.
        game.InFrame(game.Scene.Story.SkipCinematic);
        game.RunUntil(() => !game.Scene.Story.IsCinematicPlaying, 10, "the intro ending");
        // The default of -1 tells a missing key apart from the 0 the restart wrote.
        Assert.Equal(1, game.World.Settings.GetInt(ProgressKeys.StoryIntroPlayed, -1));
        game.Press(game.Ui.BriefingStart);

        // The revive before the restart no longer spares this retry its interstitial.
        var shown = game.AdsShown;
        // Dying and retrying once more must add exactly one ad; a flag that outlived the restart
        // would leave the count unchanged.
        game.Die();
        game.Press(game.Ui.Retry);
        game.Step();
        Assert.Equal(shown + 1, game.AdsShown);
        Assert.Empty(game.Errors);
    }
}
