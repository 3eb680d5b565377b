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
        rig.Scene.Story.SkipCinematic();
        rig.Run(3);
        Assert.False(rig.Scene.Story.IsCinematicPlaying);
        ui.BriefingStart.Press();
        rig.Run(1.5);
        Assert.All(rig.Soldiers(1), s => Assert.True(s.GameObject.ActiveInHierarchy));
        Assert.All(rig.Soldiers(2), s => Assert.False(s.GameObject.ActiveInHierarchy));
        Assert.True(rig.Stats.timerUp);

        rig.Kill(1, 5);
        var rifle = rig.Player.GetComponent<CharacterMotor>()!.Weapons.First(w => w.Gun.Name == "Rifle").Gun;
        rig.WalkInto(1);

        Assert.True(ui.Result.ActiveSelf);
        Assert.Equal("AREA 1 CLEARED", ui.ResultTitle.Text);
        var s = rig.Settings;
        Assert.Equal((1, 0), (s.GetInt(ProgressKeys.SavePoint, -1), s.GetInt(ProgressKeys.SavePast, -1)));
        Assert.True(s.GetInt(ProgressKeys.Total, 0) > 0);
        Assert.Equal(rifle.Ammo + rifle.Clip, s.GetInt(ProgressKeys.Rifle, -1));
        Assert.Equal(CampaignScene.StartAmmoRifle, s.GetInt(ProgressKeys.RiflePast, -1));
        Assert.Equal(Statistics.ResultTimeScale, rig.World.Time.TimeScale);

        ui.Continue.Press();
        Assert.Equal(["LevelPassed"], rig.Ads.Interstitials);
        Assert.Equal(1f, rig.World.Time.TimeScale);
        rig.Run(2.4);
        Assert.All(rig.Soldiers(2), x => Assert.False(x.GameObject.ActiveInHierarchy));
        rig.Run(0.2);
        Assert.All(rig.Soldiers(2), x => Assert.True(x.GameObject.ActiveInHierarchy));
        Assert.False(ui.Loading.ActiveSelf);
        Assert.True(rig.Stats.timerUp);
        Assert.Equal(0, rig.Stats.kills);
        Assert.Contains(rig.Analytics.Events, e => e.Status == "Start" && e.Parts.Contains("sector_02"));
        Assert.Contains("sector_02", rig.AnalyticsFile());
    }
}
