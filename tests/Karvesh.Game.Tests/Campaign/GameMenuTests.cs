/*
 * Drives the campaign scene's menu through death, revive, retry, pause and restart, and checks
 * panels, time scale, stored progress, analytics events and ad requests. AtSavePoint loads the
 * scene from a seeded store, and Die fells the player and waits for the game-over panel. Ads
 * finish only when a test calls Answer on the recorded ads, so the state between request and
 * result can be examined. A retry or restart reloads the scene, so the tests read the UI from the
 * rig again afterwards.
 */
using System.Numerics;
using Karvesh.Engine.Input;
using Karvesh.Engine.Storage;
using Karvesh.Game.Ads.Core;
using Karvesh.Game.Campaign;
using Karvesh.Game.Kit;
using Karvesh.Game.Scenes;

namespace Karvesh.Game.Tests.Campaign;

/// <summary>The in-game menu on the campaign scene: death, revive, retry and their ads; pause and the back key.</summary>
public sealed class GameMenuTests
{
    /// <summary>
    /// Seconds to wait out after a revive before the player can be felled again; a shorter wait
    /// would let the second Die fail on its game-over assertion.
    /// </summary>
    private const float GameMenuImmunity = 2f;

    /// <summary>
    /// The save point is stored before the rig loads the scene, and one second is run so that the
    /// scene has settled before a test acts.
    /// </summary>
    private static FlowRig AtSavePoint(int n)
    {
        var s = SettingsStore.InMemory();
        s.SetInt(ProgressKeys.SavePoint, n);
        s.SetInt(ProgressKeys.StoryIntroPlayed, 1);
        var rig = new FlowRig(s);
        rig.Run(1);
        return rig;
    }

    /// <summary>
    /// Deals far more damage than the player can survive, with no attacker, then waits 3.2 s of
    /// clock time for the panel. The asserts make a failed setup stop here and not later in the
    /// test.
    /// </summary>
    private static void Die(FlowRig rig)
    {
        var h = rig.Player.GetComponent<CharacterHealth>()!;
        rig.InFrame(() => h.Damage(new Hit().Set(h.Transform.Position, Vector3.UnitY, 10000f, null, h.GameObject)));
        rig.Run(3.2);
        Assert.True(rig.Scene.Ui!.GameOver.ActiveSelf);
        Assert.Equal(DeathReset.GameOverTimeScale, rig.World.Time.TimeScale);
    }

    private static int Fails(FlowRig rig) => rig.Analytics.Events.Count(e => e.Status == "Fail");

    [Fact]
    public void Revive_after_a_completed_ad_and_the_confirmation_then_the_retry_after_it_skips_its_interstitial_once()
    {
        using var rig = AtSavePoint(1);
        var ui = rig.Scene.Ui!;
        Die(rig);
        Assert.Equal(1, Fails(rig));
        rig.Press(ui.Revive);
        // The second press comes while the first ad is still unanswered and must not ask for
        // another one.
        rig.Press(ui.Revive);
        Assert.Equal(["Revive"], rig.Ads.Rewarded);
        Assert.False(ui.Revive.Interactable);
        rig.InFrame(() => rig.Ads.Answer(RewardedAdResult.Completed));
        Assert.True(ui.ReviveConfirm.ActiveSelf);
        // A completed ad only earns the confirmation; the revive button stays off until the player
        // has accepted.
        Assert.False(ui.Revive.Interactable);
        rig.Press(ui.ReviveYes);
        rig.Step();
        Assert.False(rig.Player.GetComponent<CharacterHealth>()!.IsDead);
        Assert.False(ui.GameOver.ActiveSelf);
        Assert.Equal(1f, rig.World.Time.TimeScale);
        Assert.True(ui.Revive.Interactable);

        // The death report was re-armed by the revive: a second life, a second fail (after the revive's immunity).
        rig.Run(GameMenuImmunity + 0.5);
        Die(rig);
        Assert.Equal(2, Fails(rig));
        rig.Press(rig.Scene.Ui!.Retry);
        // The rewarded ad watched for the revive pays for this retry, so no interstitial may be
        // asked for.
        Assert.Empty(rig.Ads.Interstitials);
        rig.Run(0.6);
        Assert.NotNull(rig.Scene.Ui);
        rig.Run(1);
        // A third death, this time without a revive: the waiver has been used up and the retry
        // asks for its interstitial again.
        Die(rig);
        rig.Press(rig.Scene.Ui!.Retry);
        Assert.Equal(["RetrySector"], rig.Ads.Interstitials);
        // Retrying keeps the stored save point, so the player replays the same sector.
        Assert.Equal(1, rig.Settings.GetInt(ProgressKeys.SavePoint, -1));
    }

    [Fact]
    public void A_second_press_of_retry_while_the_sector_reloads_neither_reports_a_second_retry_nor_asks_for_a_second_interstitial()
    {
        using var rig = AtSavePoint(1);
        Die(rig);
        rig.Press(rig.Scene.Ui!.Retry);
        // Press steps a single frame, so this second press arrives before the reload has replaced
        // the panel.
        rig.Press(rig.Scene.Ui!.Retry);
        Assert.Equal(["RetrySector"], rig.Ads.Interstitials);
        Assert.Single(rig.Analytics.Events, e => e.Kind == "design" && e.Id!.StartsWith("campaign:retry:", StringComparison.Ordinal));
        // One second lets the reload finish; the panel must be gone in the new scene.
        rig.Run(1);
        Assert.False(rig.Scene.Ui!.GameOver.ActiveSelf);
    }

    [Theory]
    [InlineData(RewardedAdResult.Skipped, false)]
    [InlineData(RewardedAdResult.Offline, false)]
    [InlineData(RewardedAdResult.NotLoaded, true)]
    [InlineData(RewardedAdResult.Failed, true)]
    public void An_ad_that_does_not_complete_gives_the_revive_button_back_with_a_message_only_when_none_could_be_shown(RewardedAdResult result, bool message)
    {
        using var rig = AtSavePoint(1);
        Die(rig);
        var ui = rig.Scene.Ui!;
        rig.Press(ui.Revive);
        // The result arrives inside a frame, as a callback would in play. Skipped and Offline must
        // give the button back without a message, NotLoaded and Failed with one.
        rig.InFrame(() => rig.Ads.Answer(result));
        Assert.True(ui.Revive.Interactable);
        Assert.False(ui.ReviveConfirm.ActiveSelf);
        Assert.Equal(message ? [GameMenu.RewardedUnavailable] : [], rig.Ads.Messages);
        // The player is still dead, so an ad that did not complete must not bring back normal
        // speed.
        Assert.Equal(GameMenu.GameOverTimeScale, rig.World.Time.TimeScale);
    }

    [Fact]
    public void The_back_key_pauses_and_continues_and_only_closes_the_restart_confirmation_when_it_is_open()
    {
        using var rig = AtSavePoint(0);
        var ui = rig.Scene.Ui!;
        // At save point 0 the briefing is up first and has to be dismissed before pausing can be
        // tested.
        rig.Press(ui.BriefingStart);
        rig.Tap(Key.Escape);
        Assert.True(ui.Pause.ActiveSelf);
        Assert.Equal(GameMenu.PauseTimeScale, rig.World.Time.TimeScale);
        // Nothing to go back to at the campaign's beginning.
        Assert.False(ui.Recovery.GameObject.ActiveSelf);
        rig.Press(ui.Restart);
        // Two panels are open here, and each Escape may close only the top one: first the
        // confirmation, then the pause menu.
        rig.Tap(Key.Escape);
        Assert.False(ui.RestartConfirm.ActiveSelf);
        Assert.True(ui.Pause.ActiveSelf);
        rig.Tap(Key.Escape);
        Assert.False(ui.Pause.ActiveSelf);
        Assert.Equal(1f, rig.World.Time.TimeScale);
    }

    [Fact]
    public void Continuing_from_the_pause_menu_leaves_a_result_panel_slowed()
    {
        using var rig = AtSavePoint(1);
        // Five of sector 2's six soldiers fall, and reaching save point 2 then ends the sector and
        // brings up its result panel.
        rig.Kill(2, 5);
        rig.WalkInto(2);
        Assert.True(rig.Scene.Ui!.Result.ActiveSelf);
        rig.InFrame(rig.Scene.Menu!.OnBtnPause);
        rig.InFrame(rig.Scene.Menu.OnBtnContinue);
        // Continue must restore the result panel's slow speed; setting it to 1 would let the game
        // run on at full speed behind the panel.
        Assert.Equal(Statistics.ResultTimeScale, rig.World.Time.TimeScale);
    }

    [Fact]
    public void Restart_campaign_resets_the_progress_and_reloads_at_the_beginning()
    {
        using var rig = AtSavePoint(1);
        // These values differ from what a restart writes, so the checks below can tell a reset key
        // from an untouched one.
        rig.Settings.SetInt(ProgressKeys.Total, 500);
        rig.Settings.SetInt(ProgressKeys.Rifle, 3);
        rig.Settings.SetInt(ProgressKeys.Skill, 2);
        rig.InFrame(rig.Scene.Menu!.OnBtnPause);
        Assert.True(rig.Scene.Ui!.Recovery.GameObject.ActiveSelf);
        rig.Press(rig.Scene.Ui.Restart);
        rig.Press(rig.Scene.Ui.RestartYes);
        var s = rig.Settings;
        // The -1 defaults make a missing key fail: the restart has to write the zeros, not just
        // remove the entries.
        Assert.Equal((0, 0, 0), (s.GetInt(ProgressKeys.Total, -1), s.GetInt(ProgressKeys.SavePoint, -1), s.GetInt(ProgressKeys.StoryIntroPlayed, -1)));
        Assert.Equal(CampaignScene.StartAmmoRifle, s.GetInt(ProgressKeys.Rifle, -1));
        // Skill is the player's choice and not progress, so it survives the restart.
        Assert.Equal(2, s.GetInt(ProgressKeys.Skill, -1));
        // The event names sectors from one, so save point 1 is reported as sector_02.
        Assert.Contains(rig.Analytics.Events, e => e.Id == "campaign:restart:sector_02");
        rig.Run(0.6);
        // The briefing showing again proves that the reload began from save point 0.
        Assert.True(rig.Scene.Ui!.Briefing.ActiveSelf);
    }
}
