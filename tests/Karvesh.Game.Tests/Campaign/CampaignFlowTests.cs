/*
 * Plays sectors of the campaign on a FlowRig and checks the panels, the stored progress and the
 * analytics that follow. A settings store, either fresh or prepared by the test, is handed to the
 * rig and read when the campaign starts. Kill and WalkInto then bring the player to a save point,
 * where the sector is judged: the result panel and new progress on success, the failure panel and
 * the earlier progress otherwise. The keys ending in Past hold the backup of the previous save
 * point, so most checks compare a value with its backup.
 */
using Karvesh.Engine.Storage;
using Karvesh.Game.Campaign;
using Karvesh.Game.Kit;
using Karvesh.Game.Scenes;

namespace Karvesh.Game.Tests.Campaign;

/// <summary>The campaign from a fresh store through one sector and on, and the failure path.</summary>
public sealed class CampaignFlowTests
{
    [Fact]
    public void A_fresh_campaign_passes_sector_1_and_continues_into_sector_2()
    {
        using var rig = new FlowRig();
        var ui = rig.Scene.Ui!;
        Assert.True(ui.Briefing.ActiveSelf);
        rig.Run(0.5);
        Assert.True(rig.Scene.Story!.IsCinematicPlaying);
        // The intro plays over the briefing of a fresh campaign, so it has to end before the start
        // button is pressed.
        rig.Scene.Story.SkipCinematic();
        rig.Run(3);
        Assert.False(rig.Scene.Story.IsCinematicPlaying);
        rig.Press(ui.BriefingStart);
        rig.Run(1.5);
        Assert.All(rig.Soldiers(1), s => Assert.True(s.GameObject.ActiveInHierarchy));
        // Only the soldiers of the current sector are active; those of sector 2 wait until its
        // loading is over.
        Assert.All(rig.Soldiers(2), s => Assert.False(s.GameObject.ActiveInHierarchy));
        Assert.True(rig.Stats.timerUp);

        // Five kills are enough to clear a sector here, while the failure test below stops at
        // four.
        rig.Kill(1, 5);
        var rifle = rig.Player.GetComponent<CharacterMotor>()!.Weapons.First(w => w.Gun.Name == "Rifle").Gun;
        rig.WalkInto(1);

        Assert.True(ui.Result.ActiveSelf);
        Assert.Equal("AREA 1 CLEARED", ui.ResultTitle.Text);
        var s = rig.Settings;
        Assert.Equal((1, 0), (s.GetInt(ProgressKeys.SavePoint, -1), s.GetInt(ProgressKeys.SavePast, -1)));
        Assert.True(s.GetInt(ProgressKeys.Total, 0) > 0);
        // The save adds the rounds in the clip to the reserve, and the amount the sector began
        // with moves to the backup.
        Assert.Equal(rifle.Ammo + rifle.Clip, s.GetInt(ProgressKeys.Rifle, -1));
        Assert.Equal(CampaignScene.StartAmmoRifle, s.GetInt(ProgressKeys.RiflePast, -1));
        Assert.Equal(Statistics.ResultTimeScale, rig.World.Time.TimeScale);

        rig.Press(ui.Continue);
        Assert.Equal(["LevelPassed"], rig.Ads.Interstitials);
        Assert.Equal(1f, rig.World.Time.TimeScale);
        // The two runs bracket the loading: 2.4 s after Continue sector 2 is still inactive, and
        // at 2.6 s it is running.
        rig.Run(2.4);
        Assert.All(rig.Soldiers(2), x => Assert.False(x.GameObject.ActiveInHierarchy));
        rig.Run(0.2);
        Assert.All(rig.Soldiers(2), x => Assert.True(x.GameObject.ActiveInHierarchy));
        Assert.False(ui.Loading.ActiveSelf);
        Assert.True(rig.Stats.timerUp);
        // Kills are counted per sector, so the five from sector 1 must not carry over.
        Assert.Equal(0, rig.Stats.kills);
        Assert.Contains(rig.Analytics.Events, e => e.Status == "Start" && e.Parts.Contains("sector_02"));
        Assert.Contains("sector_02", rig.AnalyticsFile());
    }

    // Stored at save point 1 with 50 rifle rounds; the backup from save point 0 says 80.
    private static ISettingsStore AtSavePoint1()
    {
        var s = SettingsStore.InMemory();
        s.SetInt(ProgressKeys.SavePoint, 1);
        s.SetInt(ProgressKeys.SavePast, 0);
        s.SetInt(ProgressKeys.Total, 300);
        s.SetInt(ProgressKeys.Rifle, 50);
        s.SetInt(ProgressKeys.RiflePast, 80);
        s.SetInt(ProgressKeys.Grenade, 2);
        s.SetInt(ProgressKeys.GrenadePast, 3);
        // Marks the intro as seen, so a test using this store gets to the fight without a
        // cinematic.
        s.SetInt(ProgressKeys.StoryIntroPlayed, 1);
        return s;
    }

    [Fact]
    public void Four_kills_at_the_next_save_point_fail_the_sector_and_roll_the_save_point_and_ammunition_back()
    {
        using var rig = new FlowRig(AtSavePoint1());
        rig.Run(1.5);
        Assert.All(rig.Soldiers(2), x => Assert.True(x.GameObject.ActiveInHierarchy));
        // One kill short of the five that pass, so reaching the save point fails the sector.
        rig.Kill(2, 4);
        rig.WalkInto(2);

        var ui = rig.Scene.Ui!;
        Assert.True(ui.Failure.ActiveSelf);
        Assert.False(ui.Result.ActiveSelf);
        Assert.Equal("AREA 2 NOT CLEARED", ui.FailureTitle.Text);
        var s = rig.Settings;
        // Neither the 2 just reached nor the older 0: the player stays at save point 1, with its
        // 50 rounds and 2 grenades and not the 80 and 3 of the backup before it.
        Assert.Equal(1, s.GetInt(ProgressKeys.SavePoint, -1));
        Assert.Equal((50, 2), (s.GetInt(ProgressKeys.Rifle, -1), s.GetInt(ProgressKeys.Grenade, -1)));
        Assert.Equal((300, 300), (s.GetInt(ProgressKeys.Total, -1), s.GetInt(ProgressKeys.TotalPast, -1)));
        Assert.Contains(rig.Analytics.Events, e => e.Status == "Fail" && e.Parts.Contains("sector_02"));
        Assert.False(rig.Scene.Statistics!.tpc!.Crosshair);
    }

    [Fact]
    public void The_total_grows_by_the_score_the_panel_showed_even_when_a_kill_lands_during_the_loading()
    {
        using var rig = new FlowRig(AtSavePoint1());
        rig.Run(1.5);
        rig.Kill(2, 5);
        rig.WalkInto(2);
        var ui = rig.Scene.Ui!;
        Assert.True(ui.Result.ActiveSelf);
        // The score is taken from the panel itself, so the test holds whatever the sector was
        // worth: the stored total must be 300 plus the number the player saw.
        var shown = int.Parse(ui.SectorScore.Text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(300 + shown, rig.Settings.GetInt(ProgressKeys.Total, -1));

        rig.Press(ui.Continue);
        rig.Run(1);
        // Time runs again during the loading: the last soldier of the sector still falls.
        var straggler = rig.Soldiers(2).First(h => !h.IsDead);
        // Activated by hand so that it can fall during the loading; its kill must change neither
        // the total nor the label.
        straggler.GameObject.SetActive(true);
        rig.Kill(2, 1);
        rig.Run(2);
        Assert.Equal(300 + shown, rig.Stats.totalScore);
        Assert.Equal((300 + shown).ToString(System.Globalization.CultureInfo.InvariantCulture), ui.Total.Text);
    }

    /// <summary>
    /// 99 falls to 2, the highest save point there is, and -3 has nothing below it and goes to 0,
    /// each with a warning. 1 exists, so it is kept silently.
    /// </summary>
    [Theory]
    [InlineData(99, 2, 1)]
    [InlineData(-3, 0, 1)]
    [InlineData(1, 1, 0)]
    public void A_stored_save_point_no_save_point_carries_places_the_player_at_the_highest_one_below_it_with_one_warning(int stored, int placed, int warnings)
    {
        var s = SettingsStore.InMemory();
        s.SetInt(ProgressKeys.SavePoint, stored);
        s.SetInt(ProgressKeys.StoryIntroPlayed, 1);
        using var rig = new FlowRig(s);
        rig.Run(3);
        Assert.Equal(placed, s.GetInt(ProgressKeys.SavePoint, -1));
        Assert.Equal(warnings, rig.Warnings("[SavePoint]"));
        var point = Karvesh.Game.Campaign.Level.LevelIndex.Of(rig.World)!.SavePoint(placed)!;
        Assert.True(System.Numerics.Vector3.Distance(point.Transform.Position, rig.Player.Transform.Position) < 0.5f);
        Assert.True(rig.Stats.timerUp);
        // Only 3 s have been run, so the clock must have started within the first of them.
        Assert.True(rig.Stats.timer > 2f);
    }

    [Fact]
    public void Wrong_kinds_and_out_of_range_campaign_keys_start_with_defaults_or_clamped_values_and_warnings()
    {
        var s = SettingsStore.InMemory();
        // Two sorts of bad value are mixed here. SavePoint and Grenade have the wrong kind and
        // give way to defaults, while Skill 7 and Rifle -5 are numbers out of range and are
        // clamped to 2 and 0.
        s.SetString(ProgressKeys.SavePoint, "x");
        s.SetInt(ProgressKeys.Skill, 7);
        s.SetInt(ProgressKeys.Rifle, -5);
        s.SetFloat(ProgressKeys.Grenade, 2.5f);
        s.SetInt(ProgressKeys.StoryIntroPlayed, 1);
        using var rig = new FlowRig(s);
        rig.Run(1);
        Assert.False(s.HasKey(ProgressKeys.SavePoint));
        Assert.Equal(2, s.GetInt(ProgressKeys.Skill, -1));
        Assert.Equal("Hard", rig.Scene.Ui!.Difficulty.Text);
        var motor = rig.Player.GetComponent<CharacterMotor>()!;
        Assert.Equal(0, motor.Weapons.First(w => w.Gun.Name == "Rifle").Gun.Ammo);
        Assert.Equal(CampaignScene.StartAmmoGrenade, motor.GrenadeCount);
        // Each warning quotes the key and the rejected value, so a player's log shows what was
        // stored.
        Assert.Equal(1, rig.Warnings("SavePoint \"x\""));
        Assert.Equal(1, rig.Warnings("Skill 7"));
        Assert.Equal(1, rig.Warnings("Rifle -5"));
        Assert.Equal(1, rig.Warnings("Grenade \"2.5\""));
        Assert.True(rig.Stats.timerUp);
    }

    [Fact]
    public void A_gunship_sector_judged_failed_at_no_save_point_keeps_the_stored_save_point()
    {
        using var rig = new FlowRig(AtSavePoint1());
        rig.Run(1.5);
        // Judges the sector without walking into a save point, so there is no new save to undo and
        // the stored 1 and 50 must stay as they are.
        rig.InFrame(rig.Stats.HeliPassed);
        rig.Run(3.5);
        Assert.True(rig.Scene.Ui!.Failure.ActiveSelf);
        Assert.Equal("AREA 8 NOT CLEARED", rig.Scene.Ui.FailureTitle.Text);
        Assert.Equal((1, 50), (rig.Settings.GetInt(ProgressKeys.SavePoint, -1), rig.Settings.GetInt(ProgressKeys.Rifle, -1)));
    }
}
