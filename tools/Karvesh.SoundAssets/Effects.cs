using Karvesh.Engine;

namespace Karvesh.SoundAssets;

/// <summary>The campaign's short sounds, synthesised: the interface click, the empty gun, demining, win and fail.</summary>
internal static class Effects
{
    public const int Rate = 44100;

    public static readonly IReadOnlyDictionary<string, Func<int, Track>> ByName = new Dictionary<string, Func<int, Track>>(StringComparer.Ordinal)
    {
        ["click"] = Click,
        ["dry-fire"] = DryFire,
        ["demining"] = Demining,
        ["win"] = Win,
        ["fail"] = Fail,
    };

    // A firm switch: a hard tick of noise and two short tones, gone in 60 ms.
    private static Track Click(int seed)
    {
        var t = new Track(Rate, 0.06f, circular: false);
        var rng = new GameRandom(seed);
        var hp = new Svf(3000f, 0.7f, Rate);
        double a = 0, b = 0;
        for (var i = 0; i < t.Frames; i++)
        {
            var x = i / (float)Rate;
            var v = 0.6f * hp.High(rng.Value * 2f - 1f) * Dsp.Perc(x, 0.0002f, 0.0012f)
                + 0.5f * Dsp.Sine(ref a, 2350.0 / Rate) * Dsp.Perc(x, 0.0005f, 0.007f)
                + 0.35f * Dsp.Sine(ref b, 1180.0 / Rate) * Dsp.Perc(x, 0.001f, 0.012f);
            t.Add(i, v, v);
        }
        return t;
    }

    // A hammer falling on an empty chamber: a hard metal strike, the body's knock, and the small click of the reset.
    private static Track DryFire(int seed)
    {
        var t = new Track(Rate, 0.3f, circular: false);
        var rng = new GameRandom(seed);
        void Strike(float at, float level, float pitch)
        {
            var bp = new Svf(4200f * pitch, 1.2f, Rate);
            ReadOnlySpan<float> modes = [3150f, 4720f, 6310f, 8090f];
            ReadOnlySpan<float> taus = [0.03f, 0.022f, 0.015f, 0.01f];
            Span<double> ph = stackalloc double[4];
            double knock = 0;
            var start = t.FrameAt(at);
            for (var i = 0; i < (int)(0.2f * Rate); i++)
            {
                var x = i / (float)Rate;
                var v = 1.1f * bp.Band(rng.Value * 2f - 1f) * Dsp.Perc(x, 0.0002f, 0.003f);
                for (var k = 0; k < 4; k++)
                {
                    var p = ph[k];
                    v += 0.22f * Dsp.Sine(ref p, modes[k] * pitch / Rate) * Dsp.Perc(x, 0.0003f, taus[k]);
                    ph[k] = p;
                }
                v += 0.5f * Dsp.Sine(ref knock, 190.0 / Rate) * Dsp.Perc(x, 0.001f, 0.018f);
                t.Add(start + i, v * level, v * level);
            }
        }
        Strike(0f, 1f, 1f);
        Strike(0.045f, 0.35f, 1.18f);
        return t;
    }

    // A tool on a mine's casing: a ratchet clicking on in uneven bursts and a file rasping in strokes. 3 s, loops.
    private static Track Demining(int seed)
    {
        var t = new Track(Rate, 3f, circular: true);
        var rng = new GameRandom(seed);
        var band = new Instruments(t, seed + 1);
        // Six file strokes in the loop (the seam falls mid-stroke, where the sound is steady), each a swell of bright band noise with a grainy texture.
        var bp = new Svf(3600f, 2f, Rate);
        var grain = new Svf(900f, 0.7f, Rate);
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < t.Frames; i++)
            {
                var u = i / (float)t.Frames * 6f + 0.5f;
                var stroke = MathF.Pow(MathF.Sin(MathF.PI * (u - MathF.Floor(u))), 2f);
                var texture = 0.5f + 0.5f * MathF.Abs(grain.Low(rng.Value * 2f - 1f)) * 6f;
                var v = bp.Band(rng.Value * 2f - 1f) * stroke * texture * 0.22f;
                if (pass == 1) t.Add(i, v, v);
            }
        }
        // The ratchet: clicks every 0.11-0.16 s in bursts, each ringing the casing's inharmonic modes briefly.
        var at = 0.05f;
        while (at < 2.95f)
        {
            band.Metal(at, 1900f + 500f * rng.Value, 0.55f, 0f, 0.09f);
            band.Tek(at, 0.25f);
            at += rng.Value < 0.2f ? 0.3f : 0.11f + 0.05f * rng.Value;
        }
        band.Metal(1.4f, 2900f, 0.3f, 0f, 0.4f);
        return t;
    }

    // The sector is cleared: a snare ruff, a brass call rising through D major and a held chord with a crash.
    private static Track Win(int seed)
    {
        var t = new Track(Rate, 3.2f, circular: false);
        var b = new Instruments(t, seed);
        b.Roll(0f, 0.5f, 0.03f, 0.05f, 0.3f);
        int[] call = [62, 66, 69];
        for (var k = 0; k < 3; k++) b.Brass(0.5f + 0.14f * k, call[k], 0.12f, 0.35f, 0f, 1.2f);
        foreach (var n in new[] { 62, 66, 69, 74 }) b.Brass(0.95f, n, 1.4f, 0.22f, (n - 68) / 12f, 1f);
        b.Pad(0.95f, 50, 1.5f, 0.2f, 0f, 900f, 0.05f, 0.9f);
        b.Crash(0.95f, 0.18f);
        b.BigDrum(0.95f, 0.6f);
        b.Snare(0.95f, 0.35f);
        Dsp.Reverb(t, 0.3f);
        Dsp.Fades(t, 0.005f, 0.6f);
        return t;
    }

    // The sector is lost: a low brass line falling by half steps to a dark chord, war drums under it.
    private static Track Fail(int seed)
    {
        var t = new Track(Rate, 3.5f, circular: false);
        var b = new Instruments(t, seed);
        int[] line = [57, 56, 53, 52];
        for (var k = 0; k < 4; k++) b.Brass(0.05f + 0.38f * k, line[k], 0.33f, 0.3f, -0.1f, 0.6f);
        foreach (var n in new[] { 40, 47, 52, 55 }) b.Brass(1.6f, n, 1.2f, 0.16f, 0f, 0.4f);
        b.Pad(1.6f, 40, 1.3f, 0.25f, 0f, 600f, 0.1f, 1f);
        b.BigDrum(0.05f, 0.5f);
        b.BigDrum(1.6f, 0.7f);
        b.Metal(1.6f, 300f, 0.15f, 0f, 1.6f);
        Dsp.Reverb(t, 0.35f);
        Dsp.Fades(t, 0.005f, 0.8f);
        return t;
    }
}
