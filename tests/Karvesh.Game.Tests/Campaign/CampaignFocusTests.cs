/*
 * Takes the window's focus away at different moments of the campaign and checks the pause menu and
 * the time scale, then gives it back. Rig brings a campaign to the wanted starting point through
 * its stored settings, and Focus changes the window and steps one frame so that the game can
 * react. In a fight the pause menu has to open and stay; over a screen that already holds the
 * game, only the time scale may change, and it must come back exactly.
 */
using System.Numerics;
using Karvesh.Engine.Input;
using Karvesh.Engine.Platform;
using Karvesh.Engine.Storage;
using Karvesh.Game.Campaign;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Tests.Campaign;

/// <summary>The player leaves the window during the campaign, then comes back.</summary>
public sealed class CampaignFocusTests
{
    /// <summary>
    /// Save point 0 opens with the briefing and 1 goes straight to a fight; the intro plays only if
    /// its key is left unset.
    /// </summary>
    private static FlowRig Rig(bool intro = false, int savePoint = 0)
    {
        var s = SettingsStore.InMemory();
        s.SetInt(ProgressKeys.SavePoint, savePoint);
        if (!intro) s.SetInt(ProgressKeys.StoryIntroPlayed, 1);
        var rig = new FlowRig(s);
        rig.Run(1);
        return rig;
    }

    private static void Focus(FlowRig rig, bool focused)
    {
        ((HeadlessWindow)rig.World.Window).IsFocused = focused;
        rig.Step();
    }

    [Fact]
    public void Mid_fight_focus_loss_opens_the_pause_menu_at_once_and_coming_back_leaves_it_open()
    {
        using var rig = Rig(savePoint: 1);
        var ui = rig.Scene.Ui!;
        Assert.False(ui.Briefing.ActiveSelf);
        Focus(rig, false);
        Assert.True(ui.Pause.ActiveSelf);
        Assert.True(rig.World.Pauses.IsHeld(rig.Scene.Menu!));
        // World time is compared over 120 frames, which shows that the fight itself stands still
        // and not merely that the menu is visible.
        var frozen = rig.World.Time.Time;
        rig.Step(120);
        Assert.True(rig.World.Time.Time - frozen < 1e-3f, "the fight went on while the player was away");

        Focus(rig, true);
        rig.Step(30);
        Assert.True(ui.Pause.ActiveSelf, "coming back resumed the fight by itself");
        Assert.Equal(GameMenu.PauseTimeScale, rig.World.Time.TimeScale);
        rig.Tap(Key.Escape);
        Assert.False(ui.Pause.ActiveSelf);
        Assert.Equal(1f, rig.World.Time.TimeScale);
    }

    /// <summary>
    /// These names select a case in the switch below, so a new one needs its own case to bring up
    /// the screen.
    /// </summary>
    public static TheoryData<string> HeldScreens() => ["result panel", "game over", "intro cinematic", "briefing"];

    [Theory]
    [MemberData(nameof(HeldScreens))]
    public void Over_a_screen_that_holds_the_game_focus_loss_opens_no_pause_menu_and_the_screen_keeps_its_pace(string screen)
    {
        using var rig = Rig(intro: screen == "intro cinematic", savePoint: screen is "briefing" or "intro cinematic" ? 0 : 1);
        var ui = rig.Scene.Ui!;
        switch (screen)
        {
            case "result panel":
                rig.Kill(2, 6);
                rig.WalkInto(2);
                Assert.True(ui.Result.ActiveSelf);
                break;
            case "game over":
                var h = rig.Player.GetComponent<CharacterHealth>()!;
                // Far more damage than the player can take; the game over screen follows about
                // three seconds later, hence the run.
                rig.InFrame(() => h.Damage(new Hit().Set(h.Transform.Position, Vector3.UnitY, 10000f, null, h.GameObject)));
                rig.Run(3.2);
                Assert.True(ui.GameOver.ActiveSelf);
                break;
            case "intro cinematic":
                Assert.True(rig.Scene.Story!.IsCinematicPlaying);
                break;
            case "briefing":
                Assert.True(ui.Briefing.ActiveSelf);
                break;
        }
        var pace = rig.World.Time.TimeScale;

        Focus(rig, false);
        Assert.False(ui.Pause.ActiveSelf, "the pause menu opened over the " + screen);
        // The limit is the smaller of the two, so a screen already slower than 1e-6 must not be
        // sped up by the focus loss.
        Assert.True(rig.World.Time.TimeScale <= Math.Min(pace, 1e-6f));
        Focus(rig, true);
        Assert.False(ui.Pause.ActiveSelf);
        Assert.Equal(pace, rig.World.Time.TimeScale);
    }
}
