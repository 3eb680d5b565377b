namespace Karvesh.Engine.Audio;

/// <summary>
/// Building blocks for sounds made in code: oscillators, envelopes, filters, noise, a cheap room and the
/// finishing passes (normalising, saturation, click-free edges, seamless loops). Buffers are interleaved floats.
/// </summary>
public static class SynthDsp
{
    /// <summary>White noise in [-1, 1) from a seeded generator.</summary>
    public static float Noise(GameRandom rng) => rng.Value * 2f - 1f;

    /// <summary>Frames in <paramref name="seconds"/> at <paramref name="rate"/>; never fewer than one.</summary>
    public static int Frames(float seconds, int rate) => Math.Max(1, (int)(seconds * rate));

    public static float Osc(Waveform shape, double phase)
    {
        var p = phase - Math.Floor(phase);
        return shape switch
        {
            Waveform.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
            Waveform.Square => p < 0.5 ? 1f : -1f,
            Waveform.Saw => (float)(2 * p - 1),
            _ => MathF.Sin((float)(2 * Math.PI * p)),
        };
    }

    /// <summary>Exponential decay with time constant <paramref name="tau"/> seconds.</summary>
    public static float Decay(float t, float tau) => t < 0f ? 0f : MathF.Exp(-t / tau);

    /// <summary>Linear attack into an exponential decay.</summary>
    public static float Env(float t, float attack, float tau) => t < 0f ? 0f : t < attack ? t / attack : MathF.Exp(-(t - attack) / tau);

    public static float MidiToHz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>One-pole low-pass coefficient for a cutoff.</summary>
    public static float LowPassCoefficient(float hz, int rate) => 1f - MathF.Exp(-2f * MathF.PI * hz / rate);

    /// <summary>Scales to the given peak (nothing for silence).</summary>
    public static void Normalize(float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s) max = Math.Max(max, Math.Abs(v));
        if (max < 1e-9f) return;
        var g = peak / max;
        for (var i = 0; i < s.Length; i++) s[i] *= g;
    }

    public static void Saturate(float[] s, float drive)
    {
        var norm = 1f / MathF.Tanh(drive);
        for (var i = 0; i < s.Length; i++) s[i] = MathF.Tanh(s[i] * drive) * norm;
    }

    /// <summary>Short fades at both ends so a one-shot never starts or stops with a click; the fade-in is kept tiny so attacks stay sharp.</summary>
    public static void FadeEdges(float[] s, int channels, int rate, float fadeOutSeconds = 0.003f, float fadeInSeconds = 0.0005f)
    {
        var frames = s.Length / channels;
        Fade(s, channels, Math.Min(frames / 2, Math.Max(1, (int)(fadeInSeconds * rate))), i => i);
        Fade(s, channels, Math.Min(frames / 2, Math.Max(1, (int)(fadeOutSeconds * rate))), i => frames - 1 - i);
    }

    private static void Fade(float[] s, int channels, int n, Func<int, int> frameAt)
    {
        for (var i = 0; i < n; i++)
        {
            var g = i / (float)n;
            var f = frameAt(i);
            for (var c = 0; c < channels; c++) s[f * channels + c] *= g;
        }
    }

    /// <summary>
    /// Makes a loop of <paramref name="frames"/> out of a render that ran <paramref name="overlap"/> frames
    /// longer: the overrun is cross-faded into the start, so the end flows into the beginning.
    /// </summary>
    public static float[] CrossfadeLoop(float[] longer, int channels, int frames, int overlap)
    {
        var loop = new float[frames * channels];
        Array.Copy(longer, loop, loop.Length);
        for (var i = 0; i < overlap; i++)
        {
            var t = i / (float)overlap;
            // Equal power: the two halves are unrelated noise, so their powers add.
            float fin = MathF.Sin(t * MathF.PI / 2f), fout = MathF.Cos(t * MathF.PI / 2f);
            for (var c = 0; c < channels; c++)
                loop[i * channels + c] = longer[i * channels + c] * fin + longer[(frames + i) * channels + c] * fout;
        }
        return loop;
    }

    /// <summary>Cheap room: a few feedback delays (mono), mixed in at <paramref name="wet"/>.</summary>
    public static void Room(float[] s, int rate, float wet, float feedback, float damping)
    {
        ReadOnlySpan<float> delaysMs = [29.7f, 37.1f, 41.1f, 43.7f];
        var outBuf = new float[s.Length];
        foreach (var ms in delaysMs)
        {
            var d = Math.Max(1, (int)(ms * rate / 1000f));
            var line = new float[d];
            var idx = 0;
            var lp = 0f;
            for (var i = 0; i < s.Length; i++)
            {
                var y = line[idx];
                lp += (y - lp) * damping;
                line[idx] = s[i] + lp * feedback;
                idx = idx + 1 == d ? 0 : idx + 1;
                outBuf[i] += y * 0.25f;
            }
        }
        for (var i = 0; i < s.Length; i++) s[i] += outBuf[i] * wet;
    }
}
