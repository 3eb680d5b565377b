using Karvesh.Engine.Core;
using Karvesh.Engine.Rendering;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Preferences;

/// <summary>
/// Puts the player's settings into a scene's fight: look sensitivity and inversion, hold or toggle for aim and run,
/// field of view, draw distance, whether the on-screen controls show under mouse look (and their scheme when it changes), and the mixer's
/// four volumes. Applied on the first frame and again whenever a
/// setting changes, so the settings screen shows its effect at once. Any part left null is skipped.
/// </summary>
public sealed class SettingsApplier : Behaviour
{
    /// <summary>The camera's mouse and stick speeds at a sensitivity of 1.</summary>
    public const float BaseMouseSensitivity = 0.15f;
    public const float BaseStickSpeed = 160f;

    public ThirdPersonCamera? ViewCamera { get; set; }

    public Camera? Camera { get; set; }

    public ThirdPersonInput? PlayerInput { get; set; }

    public OnScreenControls? OnScreen { get; set; }

    /// <summary>The scene's camera wander (the campaign's camera shake): switched off when the player turned shake off.</summary>
    public Behaviour? CameraShake { get; set; }

    /// <summary>Opacity of the on-screen controls under mouse look when the player wants to see them.</summary>
    public const float OnScreenWithMouseAlpha = 0.45f;

    private GameSettings? settings;

    protected override void OnEnable()
    {
        settings = GameSettings.Of(World);
        settings.Changed += OnChanged;
    }

    protected override void OnDisable()
    {
        if (settings is not null) settings.Changed -= OnChanged;
    }

    protected override void Start() => Apply();

    private void OnChanged(Setting changed)
    {
        Apply();
        // The scheme is the scene's to set at its start (as the campaign's options do); a change on the screen shows at once.
        if (changed == SettingsCatalog.OnScreenScheme) OnScreen?.SetScheme(settings!.Get(SettingsCatalog.OnScreenScheme));
    }

    public void Apply()
    {
        var s = settings ??= GameSettings.Of(World);
        if (ViewCamera is { } v)
        {
            v.MouseSensitivity = BaseMouseSensitivity * s.Get(SettingsCatalog.MouseSensitivity);
            v.StickSpeed = BaseStickSpeed * s.Get(SettingsCatalog.GamepadSensitivity);
            v.InvertMouseY = s.IsOn(SettingsCatalog.InvertMouseY);
            v.InvertStickY = s.IsOn(SettingsCatalog.InvertGamepadY);
            v.FieldOfView = s.Get(SettingsCatalog.FieldOfView);
        }
        if (CameraShake is { } shake) shake.Enabled = s.IsOn(SettingsCatalog.CameraShake);
        if (Camera is { } c) c.FarClipPlane = s.Get(SettingsCatalog.DrawDistance);
        if (PlayerInput is { } i)
        {
            i.ToggleAim = s.Get(SettingsCatalog.AimMode) == 1;
            i.ToggleRun = s.Get(SettingsCatalog.RunMode) == 1;
        }
        if (OnScreen is { } o)
        {
            o.RestingAlpha = s.IsOn(SettingsCatalog.OnScreenWithMouse) ? OnScreenWithMouseAlpha : 0f;
        }
        var mixer = World.Audio.Mixer;
        mixer.SetFloat("Volume", s.Get(SettingsCatalog.MasterVolume));
        mixer.SetFloat("Music", s.Get(SettingsCatalog.MusicVolume));
        mixer.SetFloat("SFX", s.Get(SettingsCatalog.EffectsVolume));
        mixer.SetFloat("Voice", s.Get(SettingsCatalog.VoiceVolume));
    }
}
