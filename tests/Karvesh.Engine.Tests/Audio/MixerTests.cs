/*
 * Checks the samples the mixer hands to a device, as well as its decibel and parameter rules. The
 * output tests attach a capture device to an AudioWorld, start a source, request a number of
 * frames and step the world once; that step mixes what was requested, and the captured samples are
 * compared with values worked out by hand. The amount mixed follows the request, not the length of
 * the world's frame. The last test runs the same path many times to measure its allocations.
 */
using System.Numerics;
using Karvesh.Engine.Audio;
using Karvesh.Engine.Tests.Support;

namespace Karvesh.Engine.Tests.Audio;

public sealed class MixerTests
{
    /// <summary>
    /// Gain is 10 to the power dB / 20, so -20 gives 0.1 and 6 gives about 1.995. From -80 down the
    /// result must read as silence to three decimals.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6f, 0.501f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(6f, 1.995f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void DecibelsBecomeLinearGain(float db, float gain) => Assert.Equal(gain, AudioMixer.DbToLinear(db), 3);

    [Fact]
    public void ExposedParametersAreSetAndReadByName()
    {
        var mixer = new AudioMixer();
        Assert.True(mixer.SetFloat("Volume", -12f));
        // A level below the floor is accepted but held at SilenceDb, which is what reading it back
        // returns, and the group's gain is then exactly 0.
        Assert.True(mixer.SetFloat("SFX", -200f));
        Assert.True(mixer.GetFloat("Volume", out var volume));
        Assert.Equal(-12f, volume);
        // The name "Volume" reaches the master group, so both ways of reading agree. An unknown
        // name returns false from set and get alike.
        Assert.Equal(-12f, mixer.Master.VolumeDb);
        Assert.True(mixer.GetFloat("SFX", out var sfx));
        Assert.Equal(AudioMixer.SilenceDb, sfx);
        Assert.Equal(0f, mixer.Sfx.EffectiveGain);
        Assert.False(mixer.SetFloat("Nope", 0f));
        Assert.False(mixer.GetFloat("Nope", out _));
        Assert.Same(mixer.Master, mixer.Voice.Parent);
    }

    /// <summary>
    /// The three gains multiply. -6.0206 dB is a factor of 0.5, so the third row gives 0.5 * 0.5 *
    /// 0.5 = 0.125, and a zero in any one of them silences the output.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f)]
    [InlineData(-6.0206f, 0f, 1f, 0.5f)]
    [InlineData(-6.0206f, -6.0206f, 0.5f, 0.125f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(-80f, 0f, 1f, 0f)]
    public void AKnownSineIsScaledByItsGroupTheMasterAndTheListener(float sfxDb, float masterDb, float listener, float scale)
    {
        using var w = new AudioWorld();
        // The device runs at the clip's own rate, so no resampling comes between and output can be
        // compared with input sample by sample.
        var device = new CaptureAudioDevice(48000, 2);
        w.Audio.Device = device;
        w.Audio.Mixer.SetFloat("SFX", sfxDb);
        w.Audio.Mixer.SetFloat("Volume", masterDb);
        w.Audio.ListenerVolume = listener;
        var clip = AudioWorld.Sine(0.5f);
        var src = w.Source(clip);
        src.OutputGroup = w.Audio.Mixer.Sfx;
        src.Play();
        device.Request(480);
        w.Frame();

        var output = device.Captured;
        // 480 frames of two channels are 960 interleaved samples: left at 2i, right at 2i + 1. The
        // mono clip must reach both sides at the same level.
        Assert.Equal(960, output.Length);
        var input = clip.Samples;
        for (var i = 0; i < 480; i++)
        {
            Assert.Equal(input[i] * scale, output[2 * i], 4);
            Assert.Equal(input[i] * scale, output[2 * i + 1], 4);
        }
    }

    [Fact]
    public void AClipAtAnotherRateIsResampledToTheDevicesRate()
    {
        using var w = new AudioWorld();
        var device = new CaptureAudioDevice(48000, 1);
        w.Audio.Device = device;
        w.Audio.Mixer.SetFloat("Volume", 0f);
        var src = w.Source(AudioWorld.Sine(0.5f, hz: 1000f, rate: 22050));
        src.Play();
        device.Request(4800);
        w.Frame();
        // 0.1 s of a 1 kHz tone: 100 cycles, 200 sign changes, whatever the clip's rate.
        var output = device.Captured;
        Assert.Equal(4800, output.Length);
        var crossings = 0;
        // Counting sign changes measures pitch without depending on phase. Played sample for
        // sample at 48 kHz, the 22050 Hz clip would sound about 2.2 times too high and give some
        // 435; the small range allows for the ends of the stretch.
        for (var i = 1; i < output.Length; i++)
            if (output[i - 1] < 0 != output[i] < 0) crossings++;
        Assert.InRange(crossings, 198, 201);
    }

    [Fact]
    public void ASoundToTheRightIsLouderOnTheRightAndSilentBeyondItsRange()
    {
        using var w = new AudioWorld();
        var device = new CaptureAudioDevice(48000, 2);
        w.Audio.Device = device;
        w.World.CreateObject("camera").AddComponent<AudioListener>();
        // A constant signal makes each output sample 0.5 times the gain, so the gain can be read
        // from any one of them.
        var clip = AudioClip.Create("dc", Enumerable.Repeat(0.5f, 48000).ToArray(), 1, 48000);
        var near = w.Source(clip);
        near.SpatialBlend = 1f;
        near.Transform.Position = new Vector3(4f, 0f, 0f);
        near.Play();
        device.Request(100);
        w.Frame();
        var output = device.Captured;
        Assert.True(output[1] > 2 * output[0], $"right {output[1]} should be well above left {output[0]}");
        // Four units away the right channel is at a quarter of the clip's level: 0.5 * 0.25 =
        // 0.125.
        Assert.Equal(0.5f * 0.25f, output[1], 3);

        near.Transform.Position = new Vector3(0f, 0f, 600f);
        device.Request(100);
        w.Frame();
        // The gain glides over one batch; the next is silent.
        device.Request(100);
        w.Frame();
        Assert.Equal(0f, device.Captured[^1]);
    }

    [Fact]
    public void MixingAllocatesNothingOnceWarm()
    {
        using var w = new AudioWorld();
        // With a capacity of 0 the test relies on the count of submitted frames, not on captured
        // samples.
        var device = new CaptureAudioDevice(48000, 2, capacityFrames: 0);
        w.Audio.Device = device;
        w.World.CreateObject("camera").AddComponent<AudioListener>();
        var music = w.Source(AudioWorld.Sine(1f), loop: true);
        music.Play();
        var shot = AudioWorld.Sine(0.05f);
        var guns = new AudioSource[6];
        for (var i = 0; i < guns.Length; i++)
        {
            guns[i] = w.Source(AudioWorld.Sine(0.3f), loop: true);
            guns[i].SpatialBlend = 1f;
            guns[i].Play();
        }
        // The warm-up does the same work as the measured part, so that whatever grows on first use
        // has grown before counting starts. A 0.05 s shot lasts about three frames, so voices are
        // started and retired throughout.
        for (var i = 0; i < 30; i++)
        {
            guns[i % guns.Length].PlayOneShot(shot);
            device.Request(800);
            w.Frame();
        }

        // The quietest of three windows: a one-off in the runtime under a parallel test run is not the mixer's.
        var allocated = Allocations.Steady(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                guns[i % guns.Length].PlayOneShot(shot);
                device.Request(800);
                w.Frame();
            }
        });
        Assert.True(allocated < 1024, $"mixing allocated {allocated} bytes over the quietest 100 frames");
        // 800 frames are one sixtieth of a second at 48 kHz. The total is 30 warm-up frames plus
        // three windows of 100, which also proves that the device was fed on each of them.
        Assert.Equal(30L * 800 + 300L * 800, device.FramesSubmitted);
    }
}
