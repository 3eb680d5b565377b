/*
 * Holds the shared setting objects that GameSettings reads and writes by key and SettingsApplier
 * turns into camera, input and mixer values. Each entry carries its default and its allowed range
 * or choices, and a stored value outside them reads as the default. GameSettings.ResetAll walks
 * the All list, so a setting left out of it is not reset. Static initializers run in textual
 * order, so All must stay below the fields it lists or it would capture nulls.
 */
using Karvesh.Game.Campaign;

namespace Karvesh.Game.Preferences;

/// <summary>
/// Every player setting, in the order the settings screen lists them. "Volume", "Controls" and "Render" are the
/// campaign's own keys and keep their meaning (master volume in decibels, on-screen scheme, draw distance).
/// </summary>
public static class SettingsCatalog
{
    /// <summary>
    /// The numbers are default, minimum, maximum and step: 0 dB at first, down to -80 in steps of
    /// 4.
    /// </summary>
    public static readonly FloatSetting MasterVolume = new(ProgressKeys.Volume, "MASTER VOLUME", 0f, -80f, 0f, 4f, "0 dB");
    public static readonly FloatSetting MusicVolume = new("MusicVolume", "MUSIC VOLUME", 0f, -80f, 0f, 4f, "0 dB");
    public static readonly FloatSetting EffectsVolume = new("EffectsVolume", "EFFECTS VOLUME", 0f, -80f, 0f, 4f, "0 dB");
    public static readonly FloatSetting VoiceVolume = new(Story.StorySettings.VoiceVolume, "VOICE VOLUME", 0f, -80f, 0f, 4f, "0 dB");
    public static readonly IntSetting MuteWhenUnfocused = IntSetting.Toggle("MuteWhenUnfocused", "MUTE WHEN AWAY", false);
    /// <summary>
    /// A factor on SettingsApplier.BaseMouseSensitivity: 2.0 gives 0.15 * 2 = 0.3.
    /// </summary>
    public static readonly FloatSetting MouseSensitivity = new("MouseSensitivity", "MOUSE SENSITIVITY", 1f, 0.1f, 4f, 0.1f, "0.0");
    public static readonly IntSetting InvertMouseY = IntSetting.Toggle("InvertMouseY", "INVERT MOUSE Y", false);
    public static readonly FloatSetting GamepadSensitivity = new("GamepadSensitivity", "GAMEPAD LOOK SPEED", 1f, 0.1f, 4f, 0.1f, "0.0");
    public static readonly IntSetting InvertGamepadY = IntSetting.Toggle("InvertGamepadY", "INVERT GAMEPAD Y", false);
    /// <summary>
    /// A choice is stored as its index in the names, and SettingsApplier tests for 1, so HOLD and
    /// TOGGLE must keep this order.
    /// </summary>
    public static readonly IntSetting AimMode = IntSetting.Choice("AimMode", "AIM", 0, "HOLD", "TOGGLE");
    public static readonly IntSetting RunMode = IntSetting.Choice("RunMode", "RUN", 0, "HOLD", "TOGGLE");
    public static readonly FloatSetting FieldOfView = new("FieldOfView", "FIELD OF VIEW", 60f, 45f, 100f, 5f, "0");
    public static readonly FloatSetting DrawDistance = new(ProgressKeys.Render, "DRAW DISTANCE", 400f, 50f, 1000f, 50f, "0 m");
    // The story's own keys (the captions follow them as they change; the voice is the mixer's "Voice").
    public static readonly IntSetting CaptionSize = IntSetting.Choice(Story.StorySettings.CaptionSize, "CAPTION SIZE", 1, "SMALL", "MEDIUM", "LARGE");
    public static readonly FloatSetting CaptionBackground = new(Story.StorySettings.CaptionOpacity, "CAPTION BACKGROUND", Story.StorySettings.DefaultOpacity, 0f, 1f, 0.1f, "0.0");
    public static readonly IntSetting CameraShake = IntSetting.Toggle("CameraShake", "CAMERA SHAKE", true);
    public static readonly IntSetting WindowMode = IntSetting.Choice("WindowMode", "WINDOW MODE", 0, "WINDOWED", "FULLSCREEN");
    /// <summary>
    /// SizeOf parses these names, so each must stay width, a lowercase x, then height. Reordering
    /// them would change what an already stored index means.
    /// </summary>
    public static readonly IntSetting WindowSize = IntSetting.Choice("WindowSize", "WINDOW SIZE", 0, "1280x720", "1600x900", "1920x1080", "2560x1440");
    public static readonly IntSetting VSync = IntSetting.Toggle("VSync", "VSYNC", true);
    /// <summary>
    /// Stores the cap itself, not an index: 60 is third in the values and shows the third name, so
    /// both arrays must stay parallel. A stored 45 is not listed and reads as 0.
    /// </summary>
    public static readonly IntSetting FrameCap = new("FrameCap", "FRAME CAP", 0, [0, 30, 60, 120, 144, 240], ["NONE", "30", "60", "120", "144", "240"]);
    // The campaign's key: 0 the joystick, any other number the keypad.
    public static readonly IntSetting OnScreenScheme = new(ProgressKeys.Controls, "ON-SCREEN CONTROLS", 0, [0, 1], ["JOYSTICK", "KEYPAD"]) { Normalize = v => v == 0 ? 0 : 1 };
    public static readonly IntSetting OnScreenWithMouse = IntSetting.Toggle("OnScreenWithMouse", "ON-SCREEN WITH MOUSE", false);

    public static IReadOnlyList<Setting> All { get; } =
    [
        MasterVolume, MusicVolume, EffectsVolume, VoiceVolume, MuteWhenUnfocused,
        MouseSensitivity, InvertMouseY, GamepadSensitivity, InvertGamepadY, AimMode, RunMode,
        FieldOfView, DrawDistance, CaptionSize, CaptionBackground, CameraShake,
        WindowMode, WindowSize, VSync, FrameCap, OnScreenScheme, OnScreenWithMouse,
    ];

    /// <summary>Pixel size of a <see cref="WindowSize"/> choice.</summary>
    public static (int Width, int Height) SizeOf(int choice)
    {
        // Choice 1 becomes "1600x900" and then (1600, 900). The choice must be a valid index, as
        // GameSettings.Get returns; for any other number Describe gives plain digits with no x,
        // and reading the height throws.
        var name = WindowSize.Describe(choice).Split('x');
        return (int.Parse(name[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(name[1], System.Globalization.CultureInfo.InvariantCulture));
    }
}
