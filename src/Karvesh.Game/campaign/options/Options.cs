using Karvesh.Engine.Audio;
using Karvesh.Engine.Core;
using Karvesh.Engine.Rendering;
using Karvesh.Engine.UI;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Campaign;

/// <summary>
/// The options panel: on-screen control scheme, master volume and draw distance. The scheme and the volume come back
/// from the settings store on the first frame; the handlers are the panel's buttons and sliders.
/// </summary>
public sealed class Options : Behaviour
{
#pragma warning disable IDE1006 // the scene's wiring names
    /// <summary>The on-screen joystick layout.</summary>
    public GameObject? joystick { get; set; }

    /// <summary>The on-screen keypad layout.</summary>
    public GameObject? keypad { get; set; }

    /// <summary>The player's input: told which layout steers.</summary>
    public ThirdPersonInput? TPI { get; set; }

    /// <summary>The mixer whose "Volume" the slider drives, in decibels.</summary>
    public AudioMixer? mixer { get; set; }

    /// <summary>The gameplay camera, whose far clip is the draw distance.</summary>
    public Camera? camera { get; set; }

    public Slider? audioSlider { get; set; }
#pragma warning restore IDE1006

    public void Joystick()
    {
        World.Settings.SetInt(ProgressKeys.Controls, 0);
        keypad?.SetActive(false);
        joystick?.SetActive(true);
        if (TPI is not null) TPI.controls = 0;
    }

    public void Keypad()
    {
        World.Settings.SetInt(ProgressKeys.Controls, 1);
        keypad?.SetActive(true);
        joystick?.SetActive(false);
        if (TPI is not null) TPI.controls = 1;
    }

    public void SetVolume(float volume)
    {
        volume = SafeVolume(volume);
        MixerOrWorld().SetFloat("Volume", volume);
        World.Settings.SetFloat(ProgressKeys.Volume, volume);
    }

    public void SetDistance(float dis)
    {
        if (!float.IsFinite(dis) || dis <= 0f)
        {
            Log.Warning($"[Options] Draw distance {dis} ignored");
            return;
        }
        if (camera is not null) camera.FarClipPlane = dis;
        World.Settings.SetFloat(ProgressKeys.Render, dis);
    }

    protected override void Start()
    {
        if (World.Settings.GetInt(ProgressKeys.Controls, 0) != 0) Keypad();
        else Joystick();
        var volume = SafeVolume(World.Settings.GetFloat(ProgressKeys.Volume, 0f));
        audioSlider?.SetValueWithoutNotify(volume);
        MixerOrWorld().SetFloat("Volume", volume);
    }

    private AudioMixer MixerOrWorld() => mixer ?? World.Audio.Mixer;

    // A hand-edited store may hold anything: keep to what the slider can show, or else to the mixer's range.
    private float SafeVolume(float volume)
    {
        var min = audioSlider?.Min ?? AudioMixer.SilenceDb;
        var max = audioSlider?.Max ?? AudioMixer.MaxDb;
        if (float.IsFinite(volume) && volume >= min && volume <= max) return volume;
        var safe = float.IsFinite(volume) ? Math.Clamp(volume, min, max) : Math.Clamp(0f, min, max);
        Log.Warning($"[Options] Volume {volume} dB is out of range; using {safe} dB");
        return safe;
    }
}
