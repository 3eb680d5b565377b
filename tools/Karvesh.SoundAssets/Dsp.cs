namespace Karvesh.SoundAssets;

/// <summary>A state-variable filter (trapezoidal form): low-, band- and high-pass from one state, stable when swept.</summary>
internal struct Svf
{
    private float g, k, a1, a2, a3, ic1, ic2;

    public Svf(float hz, float q, int rate)
    {
        g = k = a1 = a2 = a3 = ic1 = ic2 = 0f;
        Set(hz, q, rate);
    }

    public void Set(float hz, float q, int rate)
    {
        g = MathF.Tan(MathF.PI * Math.Clamp(hz, 10f, 0.45f * rate) / rate);
        k = 1f / Math.Max(0.1f, q);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    /// <summary>Runs one sample; returns the low-pass and gives the band- and high-pass.</summary>
    public float Run(float x, out float band, out float high)
    {
        var v3 = x - ic2;
        var v1 = a1 * ic1 + a2 * v3;
        var v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
        band = v1;
        high = x - k * v1 - v2;
        return v2;
    }

    public float Low(float x) => Run(x, out _, out _);

    public float Band(float x)
    {
        Run(x, out var b, out _);
        return b;
    }

    public float High(float x)
    {
        Run(x, out _, out var h);
        return h;
    }
}

internal static class Dsp
{
    public static float MidiHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>A band-limited saw (polyBLEP): no aliasing whistle on the high notes.</summary>
    public static float Saw(ref double phase, double inc)
    {
        phase += inc;
        if (phase >= 1.0) phase -= Math.Floor(phase);
        var t = phase;
        var v = 2.0 * t - 1.0;
        if (t < inc)
        {
            var x = t / inc;
            v -= x + x - x * x - 1.0;
        }
        else if (t > 1.0 - inc)
        {
            var x = (t - 1.0) / inc;
            v -= x * x + x + x + 1.0;
        }
        return (float)v;
    }

    public static float Sine(ref double phase, double inc)
    {
        phase += inc;
        if (phase >= 1.0) phase -= Math.Floor(phase);
        return MathF.Sin((float)(2.0 * Math.PI * phase));
    }

    public static float Tri(ref double phase, double inc)
    {
        phase += inc;
        if (phase >= 1.0) phase -= Math.Floor(phase);
        return (float)(phase < 0.5 ? 4.0 * phase - 1.0 : 3.0 - 4.0 * phase);
    }

    /// <summary>Attack, hold for <paramref name="length"/>, then an exponential release to silence.</summary>
    public static float Ahr(float t, float attack, float length, float release)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        if (t < length) return 1f;
        return MathF.Exp(-(t - length) / Math.Max(1e-4f, release / 5f));
    }

    public static float Perc(float t, float attack, float decay) => t < 0f ? 0f : t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>
    /// A stereo room: four damped combs and two all-passes a side, with different delays left and right. A circular
    /// track is run twice and the second pass kept, so the tail of the end is already sounding at the start.
    /// </summary>
    public static void Reverb(Track track, float wet, float size = 0.8f, float damp = 0.35f)
    {
        ReadOnlySpan<int> combsL = [1116, 1188, 1277, 1356];
        ReadOnlySpan<int> combsR = [1139, 1211, 1300, 1379];
        var scale = track.Rate / 44100f;
        Process(track.L, combsL, [556, 441], scale, wet, size, damp, track.Circular);
        Process(track.R, combsR, [579, 464], scale, wet, size, damp, track.Circular);
    }

    private static void Process(float[] s, ReadOnlySpan<int> combs, int[] allpasses, float scale, float wet, float size, float damp, bool circular)
    {
        var n = s.Length;
        var outBuf = new float[n];
        var passes = circular ? 2 : 1;
        var lines = new float[combs.Length][];
        var idx = new int[combs.Length];
        var lp = new float[combs.Length];
        for (var c = 0; c < combs.Length; c++) lines[c] = new float[Math.Max(1, (int)(combs[c] * scale))];
        var aps = allpasses.Select(d => new float[Math.Max(1, (int)(d * scale))]).ToArray();
        var apIdx = new int[aps.Length];
        for (var pass = 0; pass < passes; pass++)
        {
            for (var i = 0; i < n; i++)
            {
                var x = s[i] * 0.25f;
                var acc = 0f;
                for (var c = 0; c < lines.Length; c++)
                {
                    var line = lines[c];
                    var y = line[idx[c]];
                    lp[c] = y + (lp[c] - y) * damp;
                    line[idx[c]] = x + lp[c] * size;
                    idx[c] = idx[c] + 1 == line.Length ? 0 : idx[c] + 1;
                    acc += y;
                }
                for (var a = 0; a < aps.Length; a++)
                {
                    var line = aps[a];
                    var b = line[apIdx[a]];
                    line[apIdx[a]] = acc + b * 0.5f;
                    acc = b - acc;
                    apIdx[a] = apIdx[a] + 1 == line.Length ? 0 : apIdx[a] + 1;
                }
                if (pass == passes - 1) outBuf[i] = acc;
            }
        }
        for (var i = 0; i < n; i++) s[i] += outBuf[i] * wet;
    }

    /// <summary>A high-pass on both sides (rumble out of the mix); circular tracks settle on a first pass.</summary>
    public static void HighPass(Track track, float hz)
    {
        foreach (var s in new[] { track.L, track.R })
        {
            var f = new Svf(hz, 0.7071f, track.Rate);
            var passes = track.Circular ? 2 : 1;
            for (var p = 0; p < passes; p++)
            {
                for (var i = 0; i < s.Length; i++)
                {
                    var h = f.High(s[i]);
                    if (p == passes - 1) s[i] = h;
                }
            }
        }
    }

    /// <summary>
    /// A low shelf: the band under <paramref name="hz"/> turned by <paramref name="db"/>, so drones and drums do not
    /// bury the tune. Circular tracks settle on a first pass.
    /// </summary>
    public static void LowShelf(Track track, float hz, float db)
    {
        var g = MathF.Pow(10f, db / 20f) - 1f;
        foreach (var s in new[] { track.L, track.R })
        {
            var f = new Svf(hz, 0.7071f, track.Rate);
            var passes = track.Circular ? 2 : 1;
            for (var p = 0; p < passes; p++)
            {
                for (var i = 0; i < s.Length; i++)
                {
                    var low = f.Low(s[i]);
                    if (p == passes - 1) s[i] += g * low;
                }
            }
        }
    }

    /// <summary>
    /// Mastering: the mix brought to a target RMS, peaks above the knee rounded off (a soft clipper, so drums do not
    /// clip), then scaled down if anything still stands above the ceiling. Returns the RMS reached, dBFS.
    /// </summary>
    public static void Master(float[] s, float targetRmsDb, float ceiling = 0.89f, float knee = 0.6f)
    {
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        var rms = (float)Math.Sqrt(sum / Math.Max(1, s.Length));
        if (rms < 1e-7f) return;
        var gain = MathF.Pow(10f, targetRmsDb / 20f) / rms;
        var room = ceiling - knee;
        var peak = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var v = s[i] * gain;
            var a = Math.Abs(v);
            if (a > knee) v = MathF.Sign(v) * (knee + room * MathF.Tanh((a - knee) / room));
            s[i] = v;
            peak = Math.Max(peak, Math.Abs(v));
        }
        if (peak > ceiling)
        {
            var g = ceiling / peak;
            for (var i = 0; i < s.Length; i++) s[i] *= g;
        }
    }

    /// <summary>Fades in and out (seconds) for pieces that are not loops.</summary>
    public static void Fades(Track track, float fadeIn, float fadeOut)
    {
        var n = track.Frames;
        var fi = Math.Min(n / 2, (int)(fadeIn * track.Rate));
        var fo = Math.Min(n / 2, (int)(fadeOut * track.Rate));
        for (var i = 0; i < fi; i++)
        {
            var g = i / (float)fi;
            track.L[i] *= g;
            track.R[i] *= g;
        }
        for (var i = 0; i < fo; i++)
        {
            var g = i / (float)fo;
            g *= g;
            track.L[n - 1 - i] *= g;
            track.R[n - 1 - i] *= g;
        }
    }

    /// <summary>
    /// Halves the sample rate through a windowed-sinc low-pass; a circular track is filtered around its seam, so the
    /// loop stays seamless at the lower rate.
    /// </summary>
    public static Track Halve(Track track)
    {
        const int Taps = 63;
        var h = new float[Taps];
        var mid = Taps / 2;
        var cutoff = 0.45f / 2f;
        var sum = 0f;
        for (var i = 0; i < Taps; i++)
        {
            var x = i - mid;
            var sinc = x == 0 ? 2f * cutoff : MathF.Sin(2f * MathF.PI * cutoff * x) / (MathF.PI * x);
            var w = 0.42f - 0.5f * MathF.Cos(2f * MathF.PI * i / (Taps - 1)) + 0.08f * MathF.Cos(4f * MathF.PI * i / (Taps - 1));
            h[i] = sinc * w;
            sum += h[i];
        }
        for (var i = 0; i < Taps; i++) h[i] /= sum;
        var half = new Track(track.Rate / 2, track.Frames / 2, track.Circular);
        var n = track.Frames;
        for (var o = 0; o < half.Frames; o++)
        {
            float l = 0, r = 0;
            for (var k = 0; k < Taps; k++)
            {
                var j = 2 * o + k - mid;
                if (track.Circular) j = ((j % n) + n) % n;
                else if ((uint)j >= (uint)n) continue;
                l += track.L[j] * h[k];
                r += track.R[j] * h[k];
            }
            half.L[o] = l;
            half.R[o] = r;
        }
        return half;
    }
}
