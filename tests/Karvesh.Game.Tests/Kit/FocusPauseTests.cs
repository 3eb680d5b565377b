/*
 * Drives an ArenaRig through window focus changes and checks what the pause menu, the game clock
 * and the sound volume do. Each test changes a flag on the HeadlessWindow, steps the rig so that a
 * frame can notice the change, then reads the world's state. The tests cover a running fight, a
 * screen that has already slowed the clock, and a window that starts without the focus.
 */
using Karvesh.Engine.Input;
using Karvesh.Engine.Platform;
using Karvesh.Engine.Storage;
using Karvesh.Game.Preferences;
using Karvesh.Game.Scenes;

namespace Karvesh.Game.Tests.Kit;

/// <summary>Leaving the window in the middle of a fight: the pause menu opens at once and waits for the player.</summary>
public sealed class FocusPauseTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Losing_the_window_pauses_the_fight_and_coming_back_leaves_the_menu_open(bool minimise, bool muteWhenAway)
    {
        var settings = SettingsStore.InMemory();
        // The setting goes into the store before the rig is built on it, so the world starts with
        // the preference in place.
        if (muteWhenAway) settings.SetInt(SettingsCatalog.MuteWhenUnfocused.Key, 1);
        using var rig = new ArenaRig(settings);
        var window = (HeadlessWindow)rig.World.Window;
        var pause = rig.World.FindFirst<ArenaPause>()!;
        var panel = rig.World.Find("HUD")!.Transform.Find("Pause")!.GameObject;
        rig.Step(30);

        if (minimise) window.IsMinimized = true;
        else window.IsFocused = false;
        rig.Step();

        Assert.True(pause.IsPaused);
        Assert.True(panel.ActiveSelf);
        // While the player is away only an upper bound is checked, as the clock may run slower
        // than the menu's own pace; after the return the scale must equal PausedTimeScale exactly.
        Assert.True(rig.World.Time.TimeScale <= ArenaPause.PausedTimeScale);
        Assert.Equal(muteWhenAway ? 0f : 1f, rig.World.Pauses.Volume);
        var frozen = rig.World.Time.Time;
        rig.Step(120);
        // A paused clock may still creep, so 120 frames are allowed less than a millisecond of
        // game time in total.
        Assert.True(rig.World.Time.Time - frozen < 1e-3f, "the fight went on while the player was away");

        window.IsFocused = true;
        window.IsMinimized = false;
        rig.Step(30);
        Assert.True(pause.IsPaused, "coming back resumed the fight by itself");
        Assert.True(panel.ActiveSelf);
        Assert.Equal(ArenaPause.PausedTimeScale, rig.World.Time.TimeScale);
        Assert.Equal(1f, rig.World.Pauses.Volume);

        rig.Tap(Key.Escape);
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, rig.World.Time.TimeScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Away_over_a_slowed_screen_the_clock_waits_and_comes_back_to_the_screens_own_pace(bool throughTheArbiter)
    {
        using var rig = new ArenaRig();
        var window = (HeadlessWindow)rig.World.Window;
        // A result panel holds its pace through the arbiter; the game-over screen and cinematics still set it directly.
        if (throughTheArbiter) rig.World.Pauses.Hold(new object(), 0.001f);
        else rig.World.Time.TimeScale = 0.001f;
        rig.Step();

        window.IsFocused = false;
        rig.Step();
        // The screen that slowed the clock keeps its place: no pause menu opens over it, yet the
        // clock still drops to the away pace.
        Assert.False(rig.World.FindFirst<ArenaPause>()!.IsPaused);
        Assert.Equal(WindowFocus.AwayTimeScale, rig.World.Time.TimeScale);

        window.IsFocused = true;
        rig.Step();
        Assert.Equal(0.001f, rig.World.Time.TimeScale);
    }

    // A test display without a window manager never gives the window the focus: that is not the player leaving.
    [Fact]
    public void A_window_that_starts_without_the_focus_plays_on_until_it_has_had_it_and_lost_it()
    {
        using var rig = new ArenaRig(focused: false);
        var window = (HeadlessWindow)rig.World.Window;
        var before = rig.World.Time.Time;
        rig.Step(30);
        Assert.False(rig.World.FindFirst<ArenaPause>()!.IsPaused);
        Assert.True(rig.World.Time.Time - before > 0.3f, "the fight waited for a player who had never left");

        // Gaining and losing the focus each get their own frame; set back to back, no frame would
        // have seen the window focused.
        window.IsFocused = true;
        rig.Step();
        window.IsFocused = false;
        rig.Step();
        Assert.True(rig.World.FindFirst<ArenaPause>()!.IsPaused);
    }
}
