/*
 * Drives the arena's screens through ArenaRig with simulated keys and clicks, and reads the
 * outcome from the world's time scale, the active state of panels and the player's components. The
 * time scale is the common thread: game over and pause each set their own value, and leaving
 * either must bring it back to 1. Since a tap or click already steps the world, state can be
 * checked directly after one.
 */
using System.Numerics;
using Karvesh.Engine.Input;
using Karvesh.Engine.Storage;
using Karvesh.Engine.UI;
using Karvesh.Game.Campaign;
using Karvesh.Game.Kit;
using Karvesh.Game.Scenes;

namespace Karvesh.Game.Tests.Kit;

/// <summary>The arena's own screens and settings: the stored control scheme, game over, pause, and the fight's keys.</summary>
public sealed class ArenaMenuTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, false)]
    [InlineData(-2, false)]
    public void The_arena_applies_the_stored_scheme(int? stored, bool joystick)
    {
        // With null nothing is written to the store, so that case covers the default: scheme 0
        // with the joystick. Both 1 and -2 must give the keypad, and the stored number must reach
        // the input component unchanged.
        var settings = SettingsStore.InMemory();
        if (stored is { } s) settings.SetInt(ProgressKeys.Controls, s);
        using var rig = new ArenaRig(settings);
        var controls = rig.World.FindFirst<OnScreenControls>()!;
        Assert.Equal(joystick, controls.Joystick!.GameObject.ActiveInHierarchy);
        Assert.Equal(!joystick, controls.Keypad!.GameObject.ActiveInHierarchy);
        Assert.Equal(stored ?? 0, rig.World.FindWithTag("Player")!.GetComponent<ThirdPersonInput>()!.controls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Retry_on_the_game_over_screen_starts_the_fight_again_at_full_speed(bool withEnter)
    {
        using var rig = new ArenaRig();
        var player = rig.World.FindWithTag("Player")!;
        player.GetComponent<CharacterHealth>()!.Damage(new Hit().Set(player.Transform.Position, Vector3.UnitY, 1000f, null, player));
        // These 185 frames are just over 3 s of clock time, enough for the death to lead on to the
        // game over card.
        rig.Step(3 * 60 + 5);
        var over = rig.World.Find("Game over")!;
        Assert.True(over.ActiveInHierarchy);
        Assert.Equal(DeathReset.GameOverTimeScale, rig.World.Time.TimeScale);

        // RETRY has the focus as soon as the card shows: one Enter is as good as a click.
        if (withEnter) rig.Tap(Key.Enter);
        else rig.Click(over.Transform.Find("Card")!.Find("Retry")!.GameObject.GetComponent<RectTransform>()!);
        rig.Step(2);
        Assert.Equal(1f, rig.World.Time.TimeScale);
        // The player is looked up again because a retry replaces the object; the old reference
        // still points to the dead one.
        var again = rig.World.FindWithTag("Player")!;
        Assert.NotSame(player, again);
        Assert.False(again.GetComponent<CharacterHealth>()!.IsDead);
        Assert.False(rig.World.Find("HUD")!.Transform.Find("Game over")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Escape_pauses_the_fight_and_escape_or_resume_carries_on()
    {
        using var rig = new ArenaRig();
        var pause = rig.World.FindFirst<ArenaPause>()!;
        var panel = rig.World.Find("HUD")!.Transform.Find("Pause")!.GameObject;
        rig.Tap(Key.Escape);
        Assert.True(pause.IsPaused);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(ArenaPause.PausedTimeScale, rig.World.Time.TimeScale);
        var frozen = rig.World.Time.Time;
        rig.Step(60);
        // The 60 frames advance the clock by 1 s, yet game time may move by less than 0.001 s. A
        // tiny paused time scale passes, a merely slowed fight does not.
        Assert.True(rig.World.Time.Time - frozen < 1e-3f, "the fight went on under the pause panel");
        rig.Tap(Key.Escape);
        Assert.False(pause.IsPaused);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1f, rig.World.Time.TimeScale);

        // RESUME has the focus as soon as the panel shows: one Enter chooses it.
        rig.Tap(Key.Escape);
        rig.Tap(Key.Enter);
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, rig.World.Time.TimeScale);
    }

    [Fact]
    public void Keys_of_the_fight_never_press_the_HUD_buttons()
    {
        using var rig = new ArenaRig();
        var motor = rig.World.FindWithTag("Player")!.GetComponent<CharacterMotor>()!;
        var gun = motor.CurrentGun;
        foreach (var key in new[] { Key.Up, Key.Space, Key.Right, Key.Enter, Key.Space })
            rig.Tap(key);
        // Nothing may hold the focus during the fight, or Enter and Space would press the focused
        // button; the unchanged gun shows that no such press came through.
        Assert.Null(rig.World.Ui.Selected);
        Assert.Same(gun, motor.CurrentGun);
    }
}
