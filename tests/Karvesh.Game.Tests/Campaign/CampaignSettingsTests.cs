/*
 * Follows the settings screen both ways: how Escape unwinds it over the pause menu, and how stored
 * or changed values reach the camera, the input, the mixer and the options sliders. Started gives
 * each test a campaign past its briefing, with values optionally stored before the scene loads.
 * Changes are made inside a frame through the rig, and the results are read once that frame is
 * over.
 */
using Karvesh.Engine.Input;
using Karvesh.Engine.Rendering;
using Karvesh.Engine.Storage;
using Karvesh.Game.Campaign;
using Karvesh.Game.Kit;
using Karvesh.Game.Preferences;
using Karvesh.Game.Scenes.Settings;

namespace Karvesh.Game.Tests.Campaign;

/// <summary>The settings screen from the campaign's pause menu, and its values in the fight.</summary>
public sealed class CampaignSettingsTests
{
    /// <summary>
    /// The callback writes to the store before the rig is built, which makes its values count as
    /// saved by an earlier session. Without a stored save point the campaign opens on its briefing,
    /// so the start button is pressed before the rig is handed over.
    /// </summary>
    private static FlowRig Started(Action<ISettingsStore>? stored = null)
    {
        var s = SettingsStore.InMemory();
        s.SetInt(ProgressKeys.StoryIntroPlayed, 1);
        stored?.Invoke(s);
        var rig = new FlowRig(s);
        rig.Run(1);
        rig.Press(rig.Scene.Ui!.BriefingStart);
        return rig;
    }

    [Fact]
    public void Settings_open_from_the_pause_menu_and_escape_closes_only_them()
    {
        using var rig = Started();
        var pause = rig.Scene.Ui!.Interface.Pause;
        rig.Tap(Key.Escape);
        Assert.True(pause.Root.ActiveSelf);
        rig.Press(pause.Settings);
        var screen = rig.World.FindFirst<SettingsScreen>()!;
        Assert.True(screen.IsOpen);

        // Tap holds the key for one frame and releases it in the next, so both menus get the
        // chance to react to this single press.
        rig.Tap(Key.Escape);
        Assert.False(screen.IsOpen);
        // The same Escape must not also resume the fight under it.
        Assert.True(pause.Root.ActiveSelf);
        Assert.Equal(GameMenu.PauseTimeScale, rig.World.Time.TimeScale);
        // Focus returns to the button that opened the screen, so a keyboard or pad player
        // continues from the same place.
        Assert.Same(pause.Settings, rig.World.Ui.Selected);
        // The options page keeps its own three: scheme, volume, draw distance.
        rig.Press(pause.Options);
        Assert.True(rig.Scene.Ui.Interface.Options.Root.ActiveInHierarchy);

        // From the options page one Escape leaves the whole pause menu, unlike the settings
        // screen, which returns to it.
        rig.Tap(Key.Escape);
        Assert.False(pause.Root.ActiveSelf);
        Assert.Equal(1f, rig.World.Time.TimeScale);
    }

    [Fact]
    public void What_the_settings_screen_stores_reaches_the_fight_and_the_options_page()
    {
        // 250 is stored up front and 500 set later, so the two draw distance checks cannot pass on
        // the same value.
        using var rig = Started(s => s.SetFloat(ProgressKeys.Render, 250f));
        var camera = rig.World.FindFirst<ThirdPersonCamera>()!;
        var view = rig.World.FindFirst<Camera>()!;
        var input = rig.Player.GetComponent<ThirdPersonInput>()!;
        var options = rig.Scene.Ui!.Interface.Options;
        // The stored draw distance holds from the first frame, and the options slider shows it.
        Assert.Equal(250f, view.FarClipPlane);
        Assert.Equal(250f, options.DrawDistance.Value);

        var settings = GameSettings.Of(rig.World);
        // All four values change within one frame, and the asserts follow without another step:
        // each must have arrived by the end of that frame.
        rig.InFrame(() =>
        {
            settings.Set(SettingsCatalog.FieldOfView, 80f);
            settings.Set(SettingsCatalog.AimMode, 1);
            settings.Set(SettingsCatalog.MasterVolume, -20f);
            settings.Set(SettingsCatalog.DrawDistance, 500f);
        });
        Assert.Equal(80f, camera.FieldOfView);
        Assert.True(input.ToggleAim);
        Assert.Equal(500f, view.FarClipPlane);
        Assert.Equal(-20f, options.Volume.Value);
        Assert.Equal(500f, options.DrawDistance.Value);
        // The mixer is asked directly, since the slider could show -20 without the volume having
        // been applied.
        Assert.True(rig.World.Audio.Mixer.GetFloat("Volume", out var db));
        Assert.Equal(-20f, db);
    }
}
