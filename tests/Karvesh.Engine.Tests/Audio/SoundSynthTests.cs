using Karvesh.Engine.Audio;

namespace Karvesh.Engine.Tests.Audio;

public sealed class SoundSynthTests
{
    public static TheoryData<string, bool> Generators => new()
    {
        { "tone", false }, { "sweep", false }, { "noise", false }, { "rifle", false }, { "sniper", false },
        { "explosion", false }, { "click", false }, { "empty", false }, { "footstep", false },
        { "rotor", true }, { "wind", true }, { "music", true },
    };

    private static AudioClip Make(string kind) => kind switch
    {
        "tone" => SoundSynth.Tone("tone", 440f, 0.3f, Waveform.Triangle),
        "sweep" => SoundSynth.Sweep("sweep", 200f, 2000f, 0.4f, Waveform.Saw),
        "noise" => SoundSynth.NoiseBurst("noise", 0.3f, 0.01f, 0.05f, seed: 4),
        "rifle" => SoundSynth.Gunshot(GunshotKind.Rifle),
        "sniper" => SoundSynth.Gunshot(GunshotKind.Sniper),
        "explosion" => SoundSynth.Explosion(),
        "click" => SoundSynth.UiClick(),
        "empty" => SoundSynth.EmptyGunClick(),
        "footstep" => SoundSynth.Footstep(3),
        "rotor" => SoundSynth.HelicopterRotorLoop(),
        "wind" => SoundSynth.DesertWindLoop(4f),
        _ => SoundSynth.MusicLoop(seed: 5, bars: 2),
    };

    [Theory]
    [MemberData(nameof(Generators))]
    public void GeneratedClipsAreAudibleInRangeAndLoopsHaveNoSeam(string kind, bool loop)
    {
        var clip = Make(kind);
        var s = clip.Samples;
        var ch = clip.Channels;
        var peak = 0f;
        var maxStep = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            Assert.True(float.IsFinite(s[i]) && s[i] is >= -1f and <= 1f, $"{kind}: sample {i} is {s[i]}");
            peak = Math.Max(peak, Math.Abs(s[i]));
            if (i >= ch) maxStep = Math.Max(maxStep, Math.Abs(s[i] - s[i - ch]));
        }
        Assert.InRange(peak, 0.3f, 1f);
        if (!loop)
        {
            // One-shots start and end quietly: no click on play or at the end.
            Assert.True(Math.Abs(s[0]) < 0.05f && Math.Abs(s[^1]) < 0.05f, $"{kind}: edges {s[0]}, {s[^1]}");
            return;
        }
        for (var c = 0; c < ch; c++)
        {
            var seam = Math.Abs(s[c] - s[s.Length - ch + c]);
            Assert.True(seam <= maxStep, $"{kind}: seam step {seam} exceeds the largest step inside the clip {maxStep}");
        }
    }

    [Fact]
    public void TheSameSeedMakesTheSameSoundAndAnotherSeedAnother()
    {
        Assert.Equal(SoundSynth.Footstep(2).Samples.ToArray(), SoundSynth.Footstep(2).Samples.ToArray());
        Assert.NotEqual(SoundSynth.MusicLoop(1).Samples.ToArray(), SoundSynth.MusicLoop(2).Samples.ToArray());
        Assert.Equal(5f, SoundSynth.MusicLoop(1, bars: 2, bpm: 96f).Length, 2);
    }
}
