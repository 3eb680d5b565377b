/*
 * Checks how GameSettings reads, repairs and stores the values listed in SettingsCatalog, and how
 * SettingsApplier carries them into a running fight. The first class puts values into a
 * SettingsStore, in memory or from a hand-written file, reads them back through GameSettings and,
 * where warnings matter, counts them in a MemoryLogSink. The second class sets values in a live
 * arena world and looks at the camera, input, mixer and shake component.
 */
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Storage;
using Karvesh.Game.Preferences;

namespace Karvesh.Game.Tests.Preferences;

/// <summary>The player settings' defaults and how hand-edited values are read.</summary>
public sealed class GameSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a folder name of its own and
    /// cannot read another's file. Nothing is created on disk until a test writes there.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "karvesh-prefs-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Every_setting_reads_its_default_from_an_empty_store_without_a_warning()
    {
        var memory = new MemoryLogSink();
        var s = new GameSettings(SettingsStore.InMemory(), new Log(LogLevel.Info, memory));
        foreach (var setting in SettingsCatalog.All)
        {
            // The setting's type picks the reader; a catalog entry of a third kind fails here
            // instead of being skipped.
            if (setting is IntSetting i) Assert.Equal(i.Default, s.Get(i));
            else if (setting is FloatSetting f) Assert.Equal(f.Default, s.Get(f));
            else Assert.Fail($"{setting.Key} has no reader");
        }
        Assert.Equal(0, memory.CountOf(LogLevel.Warning));
        // Keys are unique, and the campaign's own keep their names.
        Assert.Equal(SettingsCatalog.All.Count, SettingsCatalog.All.Select(x => x.Key).Distinct().Count());
        Assert.Equal("Volume", SettingsCatalog.MasterVolume.Key);
        Assert.Equal("Controls", SettingsCatalog.OnScreenScheme.Key);
        Assert.Equal("Render", SettingsCatalog.DrawDistance.Key);
    }

    /// <summary>
    /// The section has to suit the setting's type, just as the value has to suit its range: 80 lies
    /// within FieldOfView's 45 to 100, yet stored under ints it is refused as not a number.
    /// </summary>
    [Theory]
    // A hand-edited settings.json: the section, key and raw JSON value, and what the warning says.
    [InlineData("floats", "FieldOfView", "500", "is outside 45 to 100")]
    [InlineData("floats", "MouseSensitivity", "-1", "is outside 0.1 to 4")]
    [InlineData("ints", "VSync", "7", "= 7 is not one of 0, 1")]
    [InlineData("ints", "FrameCap", "75", "= 75 is not one of 0, 30, 60, 120, 144, 240")]
    [InlineData("strings", "CameraShake", "\"yes\"", "is not a whole number")]
    [InlineData("ints", "FieldOfView", "80", "is not a number")]
    public void A_bad_hand_edited_value_falls_back_to_the_default_with_one_warning(string section, string key, string json, string warning)
    {
        Directory.CreateDirectory(folder);
        // Puts the entry into the named section and leaves the other two empty: with "floats",
        // "FieldOfView" and 500, only floats holds anything.
        string Section(string name) => name == section ? $"{{\"{key}\": {json}}}" : "{}";
        File.WriteAllText(Path.Combine(folder, SettingsStore.FileName), $"{{\"ints\": {Section("ints")}, \"floats\": {Section("floats")}, \"strings\": {Section("strings")}}}");
        var memory = new MemoryLogSink();
        var log = new Log(LogLevel.Info, memory);
        using var store = new SettingsStore(folder, log);
        var s = new GameSettings(store, log);
        var setting = SettingsCatalog.All.Single(x => x.Key == key);

        // Three reads against the single warning asserted below: reading a bad value again must
        // not repeat the warning.
        for (var i = 0; i < 3; i++)
        {
            if (setting is IntSetting n) Assert.Equal(n.Default, s.Get(n));
            else Assert.Equal(((FloatSetting)setting).Default, s.Get((FloatSetting)setting));
        }

        var said = memory.Matching(LogLevel.Warning, $"\"{key}\"");
        Assert.Single(said);
        Assert.Contains(warning, said[0]);
        Assert.Contains("using the default", said[0]);
    }

    [Fact]
    public void The_campaigns_Controls_key_keeps_its_meaning_any_number_but_zero_is_the_keypad()
    {
        var memory = new MemoryLogSink();
        var store = SettingsStore.InMemory();
        store.SetInt(SettingsCatalog.OnScreenScheme.Key, -2);
        var s = new GameSettings(store, new Log(LogLevel.Info, memory));
        // -2 comes back as 1 and without a warning, unlike a VSync of 7, which falls back to its
        // default.
        Assert.Equal(1, s.Get(SettingsCatalog.OnScreenScheme));
        Assert.Equal("KEYPAD", SettingsCatalog.OnScreenScheme.Describe(s.Get(SettingsCatalog.OnScreenScheme)));
        Assert.Equal(0, memory.CountOf(LogLevel.Warning));
    }

    [Fact]
    public void Setting_a_value_keeps_it_and_clamps_what_is_out_of_range()
    {
        var store = SettingsStore.InMemory();
        var s = new GameSettings(store, NullLog.Instance);
        s.Set(SettingsCatalog.FieldOfView, 80f);
        s.Set(SettingsCatalog.MouseSensitivity, 99f);
        s.Set(SettingsCatalog.FrameCap, 75);
        Assert.Equal(80f, s.Get(SettingsCatalog.FieldOfView));
        // Two kinds of repair: 99 is beyond a range and comes back as its top, 4, while 75 is
        // missing from FrameCap's list and reads as the default.
        Assert.Equal(SettingsCatalog.MouseSensitivity.Max, s.Get(SettingsCatalog.MouseSensitivity));
        Assert.Equal(SettingsCatalog.FrameCap.Default, s.Get(SettingsCatalog.FrameCap));
        s.ResetAll();
        Assert.Equal(SettingsCatalog.FieldOfView.Default, s.Get(SettingsCatalog.FieldOfView));
    }

    public void Dispose()
    {
        // Only the hand-edited cases create the folder, so it may be missing here. Their store is
        // disposed when the test method ends, before this runs.
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }
}

/// <summary>The settings reaching a fight as the player changes them.</summary>
public sealed class SettingsApplierTests
{
    [Fact]
    public void A_change_on_the_screen_reaches_the_camera_the_input_the_mixer_and_the_shake_at_once()
    {
        using var rig = new Kit.ArenaRig();
        var world = rig.World;
        var applier = world.FindFirst<SettingsApplier>()!;
        // Any behaviour stands in for the campaign's camera wander, which this scene does not have.
        var shake = world.CreateObject("Shake").AddComponent<Karvesh.Game.Kit.DamageCue>();
        applier.CameraShake = shake;
        var s = GameSettings.Of(world);

        s.Set(SettingsCatalog.FieldOfView, 90f);
        s.Set(SettingsCatalog.InvertMouseY, 1);
        s.Set(SettingsCatalog.AimMode, 1);
        s.Set(SettingsCatalog.MusicVolume, -20f);
        s.Set(SettingsCatalog.CameraShake, 0);

        // The test steps no frame after setting the values, so they must arrive without waiting
        // for the next update.
        Assert.Equal(90f, applier.ViewCamera!.FieldOfView);
        Assert.True(applier.ViewCamera.InvertMouseY);
        Assert.True(applier.PlayerInput!.ToggleAim);
        Assert.True(world.Audio.Mixer.GetFloat("Music", out var music) && music == -20f);
        Assert.False(shake.Enabled);
    }
}
