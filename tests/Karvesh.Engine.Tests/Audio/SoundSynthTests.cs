/*
 * Checks generated sounds by properties that can be heard, not against stored samples. Generators
 * names each kind and says whether it loops, Make builds it, and AssertClip examines the samples,
 * treating the edges of one-shots and loops differently. The final test covers what the seed and
 * tempo determine.
 */
using Karvesh.Engine.Audio;

namespace Karvesh.Engine.Tests.Audio;

public sealed class SoundSynthTests
{
    public static TheoryData<string, bool> Generators => new()
    {
        { "tone", false }, { "sweep", false }, { "noise", false }, { "click", false }, { "blip", false },
        { "music", true }, { "crossfaded noise", true },
    };

    /// <summary>
    /// A new name in Generators needs its own arm here, since any name not listed falls through to
    /// the crossfaded noise.
    /// </summary>
    private static AudioClip Make(string kind) => kind switch
    {
        "tone" => SoundSynth.Tone("tone", 440f, 0.3f, Waveform.Triangle),
        "sweep" => SoundSynth.Sweep("sweep", 200f, 2000f, 0.4f, Waveform.Saw),
        "noise" => SoundSynth.NoiseBurst("noise", 0.3f, 0.01f, 0.05f, seed: 4),
        "click" => SoundSynth.UiClick(),
        "blip" => SoundSynth.UiBlip(),
        "music" => SoundSynth.MusicLoop(seed: 5, bars: 2),
        _ => CrossfadedNoise(),
    };

    // The loop primitive on its own: low-passed stereo noise rendered a second long, folded into a half-second loop.
    private static AudioClip CrossfadedNoise()
    {
        const int rate = SoundSynth.Rate;
        int frames = rate / 2, overlap = rate / 2;
        var rng = new GameRandom(9);
        var a = SynthDsp.LowPassCoefficient(400f, rate);
        var s = new float[(frames + overlap) * 2];
        for (var c = 0; c < 2; c++)
        {
            // The filter restarts for each channel while the random generator runs on, so the two
            // channels carry different noise.
            var lp = 0f;
            // Each sample moves lp a fraction a of the way towards new noise, which smooths it; i
            // * 2 + c interleaves the channels.
            for (var i = 0; i < frames + overlap; i++) s[i * 2 + c] = lp += (SynthDsp.Noise(rng) - lp) * a;
        }
        var loop = SynthDsp.CrossfadeLoop(s, 2, frames, overlap);
        // A peak of 0.8 lies within the 0.3 to 1 that AssertClip demands.
        SynthDsp.Normalize(loop, 0.8f);
        return AudioClip.Create("crossfaded", loop, 2, rate);
    }

    [Theory]
    [MemberData(nameof(Generators))]
    public void GeneratedClipsAreAudibleInRangeAndLoopsHaveNoSeam(string kind, bool loop) => AssertClip(Make(kind), kind, loop);

    /// <summary>Samples finite and within ±1 with a real peak; one-shots start and end quietly; a loop's seam is no bigger a step than any inside it.</summary>
    private static void AssertClip(AudioClip clip, string kind, bool loop)
    {
        var s = clip.Samples;
        var ch = clip.Channels;
        var peak = 0f;
        var maxStep = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            Assert.True(float.IsFinite(s[i]) && s[i] is >= -1f and <= 1f, $"{kind}: sample {i} is {s[i]}");
            peak = Math.Max(peak, Math.Abs(s[i]));
            // The step is taken within one channel: in stereo, sample 2 is compared with sample 0,
            // not with its neighbour from the other side.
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
            // On repeat, the last frame is followed by the first, so each channel's first sample
            // is compared with its last. In a stereo clip of 1000 samples, channel 0 compares s[0]
            // with s[998].
            var seam = Math.Abs(s[c] - s[s.Length - ch + c]);
            Assert.True(seam <= maxStep, $"{kind}: seam step {seam} exceeds the largest step inside the clip {maxStep}");
        }
    }

    [Fact]
    public void TheSameSeedMakesTheSameSoundAndAnotherSeedAnother()
    {
        // The names differ on purpose: the samples may depend on the seed and settings, not on
        // what the clip is called.
        Assert.Equal(SoundSynth.NoiseBurst("a", 0.2f, 0.01f, 0.05f, seed: 2).Samples.ToArray(), SoundSynth.NoiseBurst("b", 0.2f, 0.01f, 0.05f, seed: 2).Samples.ToArray());
        Assert.NotEqual(SoundSynth.MusicLoop(1).Samples.ToArray(), SoundSynth.MusicLoop(2).Samples.ToArray());
        // Two bars of four beats at 96 a minute last 8 * 60 / 96 = 5 s, so the crossfade's overlap
        // must not lengthen the loop.
        Assert.Equal(5f, SoundSynth.MusicLoop(1, bars: 2, bpm: 96f).Length, 2);
    }
}
