using Karvesh.Engine.Input;
using Karvesh.Game.Kit;
using Karvesh.Game.Preferences;
using Karvesh.Game.Scenes.Settings;
using Karvesh.Game.Tests.CrossPromoScenes;

namespace Karvesh.Game.Tests.Preferences;

/// <summary>The settings screen from the main menu, driven by a gamepad alone.</summary>
public sealed class SettingsScreenTests
{
    private static void Pad(PromoMenuWorld game, GamepadButton button)
    {
        game.Input.SetGamepadButton(button, true);
        game.Step();
        game.Input.SetGamepadButton(button, false);
        game.Step();
    }

    private static readonly int ActionCount = Enum.GetValues<GameAction>().Length;

    private static string SelectedName(PromoMenuWorld game) => game.World.Ui.Selected?.GameObject.Name ?? "(nothing)";

    [Fact]
    public void A_gamepad_alone_reaches_every_setting_and_every_binding_and_changes_them()
    {
        using var game = new PromoMenuWorld();
        game.OpenMenu();
        game.Step(150); // the buttons have slid in

        // Campaign, then the left column down to SETTINGS.
        Pad(game, GamepadButton.DpadDown);
        Pad(game, GamepadButton.DpadDown);
        Assert.Equal("SettingsButton", SelectedName(game));
        Pad(game, GamepadButton.A);
        var screen = game.World.FindFirst<SettingsScreen>()!;
        Assert.True(screen.IsOpen);
        Assert.Equal("Page", SelectedName(game));

        var store = game.Settings;
        for (var page = 0; page < SettingsScreen.PageNames.Length; page++)
        {
            Assert.Equal(page, screen.Page);
            var rows = screen.Rows.ToList();
            for (var row = 0; row < rows.Count; row++)
            {
                Pad(game, GamepadButton.DpadDown);
                Assert.Equal("Row " + row, SelectedName(game));
                var before = screen.Rows.ElementAt(row).Value;
                if (page < 3)
                {
                    // Right, or Left for a slider already at its top (the volumes start at full).
                    Pad(game, GamepadButton.DpadRight);
                    // Full volume stays full: a step past the top must not come round to silence.
                    if (page == 0 && row == 0) Assert.Equal("0 dB", screen.Rows.ElementAt(row).Value);
                    if (screen.Rows.ElementAt(row).Value == before) Pad(game, GamepadButton.DpadLeft);
                    Assert.NotEqual(before, screen.Rows.ElementAt(row).Value);
                }
                else if (row < ActionCount)
                {
                    // A waits for a control: on the keyboard page Start cancels; on the gamepad page the first
                    // action takes R3 and every later one is refused it.
                    Pad(game, GamepadButton.A);
                    Assert.Equal((GameAction)row, screen.Capturing);
                    Pad(game, page == 3 ? GamepadButton.Start : GamepadButton.RightStick);
                    Assert.Null(screen.Capturing);
                    Assert.Equal(page == 3 ? "Nothing changed" : row == 0 ? "MOVE FORWARD: R3" : "R3 is already bound to MOVE FORWARD", screen.Message);
                    if (page == 4 && row == 0) Assert.Equal("R3", screen.Rows.First().Value);
                }
                else
                {
                    Pad(game, GamepadButton.A);
                    Assert.Equal("Bindings reset to the defaults", screen.Message);
                    Assert.Equal(InputBindings.Default(GameAction.MoveForward, page == 3 ? BindingDevice.KeyboardMouse : BindingDevice.Gamepad).DisplayName, screen.Rows.First().Value);
                }
            }
            // Back to the page row and on to the next page.
            for (var row = 0; row < rows.Count; row++) Pad(game, GamepadButton.DpadUp);
            Assert.Equal("Page", SelectedName(game));
            Pad(game, GamepadButton.DpadRight);
        }

        // Every setting was stored by the screen.
        foreach (var s in SettingsCatalog.All) Assert.True(store.HasKey(s.Key), $"{s.Key} was never changed");

        // B goes back to the main menu, with the focus where it was.
        Pad(game, GamepadButton.B);
        Assert.False(screen.IsOpen);
        Assert.Equal("SettingsButton", SelectedName(game));
    }
}

/// <summary>The settings screen over the arena's pause menu.</summary>
public sealed class PauseSettingsTests
{
    [Fact]
    public void Escape_on_the_settings_screen_closes_it_and_leaves_the_fight_paused()
    {
        using var rig = new Kit.ArenaRig();
        var pause = rig.World.FindFirst<Scenes.ArenaPause>()!;
        rig.Tap(Key.Escape);
        Assert.True(pause.IsPaused);
        rig.Tap(Key.Down);
        Assert.Equal("Settings", rig.World.Ui.Selected?.GameObject.Name);
        rig.Tap(Key.Enter);
        var screen = rig.World.FindFirst<SettingsScreen>()!;
        Assert.True(screen.IsOpen);

        rig.Tap(Key.Escape);

        Assert.False(screen.IsOpen);
        Assert.True(pause.IsPaused, "the Escape that closed the settings also resumed the fight");
        Assert.Equal("Settings", rig.World.Ui.Selected?.GameObject.Name);
        rig.Tap(Key.Escape);
        Assert.False(pause.IsPaused);
    }
}
