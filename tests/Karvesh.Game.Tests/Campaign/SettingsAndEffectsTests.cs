/*
 * Checks three campaign components in a rig whose frames are stepped by hand: the options panel,
 * the camera shake and the enemies' radio chatter. OptionsPanel and Chatter build the objects for
 * their tests, and settings are stored in the rig before the panel is made, so that its first
 * frame can pick them up. The shake and chatter tests then run many frames and compare positions,
 * spoken lines and times. Each test owns its rig and disposes of it, so stored settings and world
 * time start afresh.
 */
using System.Numerics;
using Karvesh.Engine.Audio;
using Karvesh.Engine.Core;
using Karvesh.Engine.Rendering;
using Karvesh.Engine.UI;
using Karvesh.Game.Campaign;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Tests.Campaign;

public sealed class SettingsAndEffectsTests
{
    /// <summary>
    /// Input, slider and mixer start on values that no test expects (5, -40 and -30), so a match
    /// afterwards has to come from Options. Callers must store their settings before calling this,
    /// because the panel has already run its first frame when it returns.
    /// </summary>
    private static (Options Options, GameObject Joystick, GameObject Keypad, ThirdPersonInput Input, Slider Slider, AudioMixer Mixer) OptionsPanel(CampaignRig rig)
    {
        var w = rig.World;
        var joystick = w.CreateObject("Joystick");
        var keypad = w.CreateObject("Keypad");
        var input = w.CreateObject("Player").AddComponent<ThirdPersonInput>();
        input.controls = 5;
        var slider = w.CreateObject("Volume").AddComponent(new Slider { Min = -80f, Max = 0f });
        slider.SetValueWithoutNotify(-40f);
        var mixer = new AudioMixer();
        mixer.SetFloat("Volume", -30f);
        var options = w.CreateObject("Options").AddComponent(new Options
        {
            joystick = joystick, keypad = keypad, TPI = input, audioSlider = slider, mixer = mixer,
            camera = w.CreateObject("Camera").AddComponent<Camera>(),
        });
        rig.Step();
        return (options, joystick, keypad, input, slider, mixer);
    }

    [Fact]
    public void Options_with_nothing_stored_give_the_joystick_and_0_dB_and_write_the_scheme()
    {
        using var rig = new CampaignRig();
        var (_, joystick, keypad, input, slider, mixer) = OptionsPanel(rig);
        Assert.Equal((true, false), (joystick.ActiveSelf, keypad.ActiveSelf));
        Assert.Equal(0, input.controls);
        Assert.True(rig.Settings.HasKey(ProgressKeys.Controls));
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, rig.Settings.GetInt(ProgressKeys.Controls, -1));
        Assert.Equal(0f, slider.Value);
        Assert.True(mixer.GetFloat("Volume", out var db));
        Assert.Equal(0f, db);
    }

    /// <summary>
    /// A stored scheme of 3 comes back as 1, the keypad. 45 and -500 land on the nearer end of the
    /// slider's range, whereas NaN has no nearer end and becomes 0 dB. -80 is the limit itself and
    /// passes without a warning.
    /// </summary>
    [Theory]
    [InlineData(1, -20f, -20f, false)]
    [InlineData(3, -80f, -80f, false)]
    [InlineData(1, 45f, 0f, true)] // a hand-edited store: clamped to the slider's range, with a warning
    [InlineData(1, -500f, -80f, true)]
    [InlineData(1, float.NaN, 0f, true)]
    public void Stored_options_come_back_on_the_first_frame(int controls, float stored, float expected, bool warns)
    {
        using var rig = new CampaignRig();
        rig.Settings.SetInt(ProgressKeys.Controls, controls);
        rig.Settings.SetFloat(ProgressKeys.Volume, stored);
        var (options, joystick, keypad, input, slider, mixer) = OptionsPanel(rig);
        Assert.Equal((false, true, 1), (joystick.ActiveSelf, keypad.ActiveSelf, input.controls));
        Assert.Equal(expected, slider.Value);
        mixer.GetFloat("Volume", out var db);
        Assert.Equal(expected, db);
        Assert.Equal(warns ? 1 : 0, rig.Warnings("[Options] Volume"));

        // No frame is stepped between these calls and the checks, so each one has to apply its
        // value and store it at once.
        options.Joystick();
        options.SetVolume(-12f);
        options.SetDistance(350f);
        Assert.Equal((true, false, 0), (joystick.ActiveSelf, keypad.ActiveSelf, input.controls));
        Assert.Equal(0, rig.Settings.GetInt(ProgressKeys.Controls, -1));
        Assert.Equal(-12f, rig.Settings.GetFloat(ProgressKeys.Volume));
        Assert.Equal(350f, options.camera!.FarClipPlane);
        Assert.Equal(350f, rig.Settings.GetFloat(ProgressKeys.Render));
    }

    [Fact]
    public void Camera_shake_wanders_within_its_radii_and_stands_still_while_time_is_stopped()
    {
        using var rig = new CampaignRig();
        var go = rig.World.CreateObject("Camera rig");
        go.Transform.Position = new Vector3(10f, 5f, -3f);
        var shake = go.AddComponent<CameraShake>();
        var offsets = new List<Vector3>();
        for (var i = 0; i < 240; i++)
        {
            rig.Step();
            // Offsets are measured from initPos, the resting position the component recorded,
            // which is checked below against the position set before it was added.
            offsets.Add(go.Transform.Position - shake.initPos);
        }
        Assert.Equal(new Vector3(10f, 5f, -3f), shake.initPos);
        Assert.All(offsets, o => Assert.True(MathF.Abs(o.X) <= 3.5f && MathF.Abs(o.Y) <= 3.5f && o.Z == 0f, $"offset {o}"));
        Assert.True(offsets.Select(o => o.X).Distinct().Count() > 100, "the object moves every frame");
        // Smooth: one frame never jumps far.
        for (var i = 1; i < offsets.Count; i++) Assert.True(Vector3.Distance(offsets[i], offsets[i - 1]) < 0.5f);

        var owner = new object();
        // A hold at 0 stops the world's time while frames go on being stepped. The seed is
        // compared as well as the position, since noise that advanced unseen during the hold would
        // make the camera jump on release.
        rig.World.Pauses.Hold(owner, 0f);
        var held = go.Transform.Position;
        var seed = shake.noiseBigX!.seed;
        rig.Step(120);
        Assert.Equal(held, go.Transform.Position);
        Assert.Equal(seed, shake.noiseBigX.seed);
        rig.World.Pauses.Release(owner);
        rig.Step(5);
        Assert.NotEqual(held, go.Transform.Position);
    }

    /// <summary>
    /// The template carries the same tag as the speakers made from it but is inactive, which keeps
    /// it out of the results of Speakers. PlayOnAwake is off, so a source found playing was started
    /// deliberately.
    /// </summary>
    private static (Voices Voices, GameObject Enemy) Chatter(CampaignRig rig)
    {
        var template = rig.World.CreateObject("Radio");
        template.Tag = "Radio";
        template.AddComponent(new AudioSource { PlayOnAwake = false });
        template.SetActive(false);
        var enemy = rig.World.CreateObject("Enemy");
        enemy.Transform.Position = new Vector3(4f, 0f, 9f);
        var voices = enemy.AddComponent(new Voices { voice = template, voices = [CampaignRig.Clip("line-a", 2f), CampaignRig.Clip("line-b", 2f)] });
        return (voices, enemy);
    }

    private static List<GameObject> Speakers(CampaignRig rig)
    {
        var found = new List<GameObject>();
        rig.World.FindObjectsWithTag("Radio", found);
        return found;
    }

    [Fact]
    public void Radio_chatter_speaks_first_within_3_to_10_s_then_every_10_to_15_s_from_where_the_enemy_is()
    {
        // The fixed seed keeps the random delays the same from run to run.
        using var rig = new CampaignRig(seed: 4);
        var (voices, _) = Chatter(rig);
        rig.Step();
        Assert.InRange(voices.t, 3f, 9f);
        var times = new List<double>();
        var spoken = 0;
        while (rig.World.Time.Time < 60f)
        {
            rig.Step();
            // Spoken rises once per line, so a change marks the frame in which a line began, and
            // that frame's time is recorded.
            if (voices.Spoken == spoken) continue;
            spoken = voices.Spoken;
            times.Add(rig.World.Time.Time);
            // Single also proves that lines do not overlap: two playing speakers, or none, would
            // throw.
            var speaker = Speakers(rig).Select(g => g.GetComponent<AudioSource>()!).Single(s => s.IsPlaying);
            Assert.Equal(new Vector3(4f, 0f, 9f), speaker.Transform.Position);
            Assert.Contains(speaker.Clip!.Name, new[] { "line-a", "line-b" });
        }
        // The upper limits carry 0.1 s of slack, because a line can only start on a frame and so
        // slightly after its delay runs out.
        Assert.InRange(times[0], 3.0, 10.1);
        for (var i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 10.0, 15.1);
        rig.Run(3.1);
        Assert.Empty(Speakers(rig)); // each speaker goes 3 s after its line
    }

    [Theory]
    [InlineData(AIController.OnAlertedMessage)]
    [InlineData(CharacterHealth.OnDeadMessage)]
    public void An_enemy_alerted_or_killed_before_its_first_line_never_speaks(string message)
    {
        using var rig = new CampaignRig(seed: 4);
        var (voices, enemy) = Chatter(rig);
        rig.Step();
        // One frame in, the first line is still at least about 3 s away, so the message arrives
        // before anything has been spoken. The 60 s that follow would hold several lines if the
        // chatter had not been stopped.
        enemy.SendMessage(message);
        rig.Run(60);
        Assert.True(voices.find);
        Assert.Equal(0, voices.Spoken);
        Assert.Empty(Speakers(rig));
    }
}
