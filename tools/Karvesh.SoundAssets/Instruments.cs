using Karvesh.Engine;

namespace Karvesh.SoundAssets;

/// <summary>
/// The band the pieces are played on: a plucked lute, a breathy reed flute, string and brass sections, a drone,
/// basses, frame drums and a field snare, toms and a big drum, metal hits and cymbal swells. Times are seconds,
/// notes MIDI numbers, levels linear.
/// </summary>
internal sealed class Instruments
{
    private readonly Track track;
    private readonly GameRandom rng;

    public Instruments(Track track, int seed)
    {
        this.track = track;
        rng = new GameRandom(seed);
    }

    public Track Track => track;

    private int Rate => track.Rate;

    private float Noise() => rng.Value * 2f - 1f;

    // The last tenth of a hit's buffer fades to nothing: a decay cut off mid-swing would click.
    private static float End(int i, int n) => Math.Min(1f, (n - i) / (0.1f * n));

    public float Random(float min, float max) => rng.Range(min, max);

    /// <summary>A plucked string (Karplus-Strong): bright at the pluck, darkening as it rings.</summary>
    public void Pluck(float at, float note, float level, float pan, float ring = 1.2f, float bright = 0.5f)
    {
        var hz = Dsp.MidiHz(note);
        var period = Math.Max(2, (int)Math.Round(Rate / hz));
        var line = new float[period];
        var lp = new Svf(600f + 6000f * bright, 0.7f, Rate);
        for (var i = 0; i < period; i++) line[i] = lp.Low(Noise());
        var mean = line.Average();
        for (var i = 0; i < period; i++) line[i] -= mean;
        // Loss per trip round the string, so the note falls 60 dB over its ring time.
        var loss = MathF.Pow(0.001f, 1f / (ring * hz));
        var (gl, gr) = Track.PanGains(pan);
        var start = track.FrameAt(at);
        var n = (int)(ring * 1.1f * Rate);
        var prev = 0f;
        var body = new Svf(hz * 2.5f, 1.2f, Rate);
        for (var i = 0; i < n; i++)
        {
            var j = i % period;
            var y = line[j];
            line[j] = loss * (0.5f + 0.5f * bright) * y + loss * (0.5f - 0.5f * bright) * prev;
            prev = y;
            var v = (y + 0.3f * body.Band(y)) * level * Math.Min(1f, (n - i) / (0.02f * Rate));
            track.Add(start + i, v * gl, v * gr);
        }
    }

    /// <summary>A reed flute: a sine with a little second harmonic, breath noise round the note and a vibrato that grows in.</summary>
    public void Ney(float at, float note, float length, float level, float pan, float bend = 0f)
    {
        var hz = Dsp.MidiHz(note);
        var (gl, gr) = Track.PanGains(pan);
        var start = track.FrameAt(at);
        var n = (int)((length + 0.3f) * Rate);
        var breath = new Svf(hz * 2f, 2.5f, Rate);
        double p1 = rng.Value, p2 = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var vib = 1f + 0.005f * Math.Min(1f, t / 0.5f) * MathF.Sin(2f * MathF.PI * 5.2f * t);
            var glide = bend != 0f && t < 0.12f ? MathF.Pow(2f, bend * (1f - t / 0.12f) / 12f) : 1f;
            var f = hz * vib * glide / Rate;
            var tone = Dsp.Sine(ref p1, f) + 0.18f * Dsp.Sine(ref p2, 2 * f);
            var env = Dsp.Ahr(t, 0.09f, length, 0.25f);
            var v = (0.85f * tone + 0.9f * breath.Band(Noise()) * (0.3f + 0.7f * Math.Max(0f, 1f - t / 0.15f))) * env * level;
            track.Add(start + i, v * gl, v * gr);
        }
    }

    /// <summary>A string or synth section: three detuned saws through a low-pass, slow to speak; tremolo if asked.</summary>
    public void Pad(float at, float note, float length, float level, float pan, float cutoff = 1500f, float attack = 0.5f, float release = 1f, float tremolo = 0f)
    {
        var hz = Dsp.MidiHz(note);
        var (gl, gr) = Track.PanGains(pan);
        var start = track.FrameAt(at);
        var n = (int)((length + release) * Rate);
        var fl = new Svf(cutoff, 0.8f, Rate);
        var fr = new Svf(cutoff, 0.8f, Rate);
        double a = rng.Value, b = rng.Value, c = rng.Value, d = rng.Value;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var env = Dsp.Ahr(t, attack, length, release);
            if (tremolo > 0f) env *= 0.65f + 0.35f * MathF.Cos(2f * MathF.PI * tremolo * t);
            var inc = hz / Rate;
            var center = Dsp.Saw(ref a, inc);
            var left = Dsp.Saw(ref b, inc * 0.9962);
            var right = Dsp.Saw(ref c, inc * 1.0041);
            var sub = Dsp.Saw(ref d, inc * 0.5) * 0.3f;
            var l = fl.Low(center + left + sub) * env * level * 0.4f;
            var r = fr.Low(center + right + sub) * env * level * 0.4f;
            track.Add(start + i, l * gl, r * gr);
        }
    }

    /// <summary>A brass section: saws whose filter opens on the attack and settles, a touch driven.</summary>
    public void Brass(float at, float note, float length, float level, float pan, float bite = 1f)
    {
        var hz = Dsp.MidiHz(note);
        var (gl, gr) = Track.PanGains(pan);
        var start = track.FrameAt(at);
        var n = (int)((length + 0.35f) * Rate);
        var f = new Svf(500f, 1.1f, Rate);
        double a = rng.Value, b = rng.Value;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var env = Dsp.Ahr(t, 0.035f, length, 0.3f);
            if ((i & 15) == 0) f.Set(350f + (900f + 2600f * bite * Dsp.Perc(t, 0.04f, 0.25f)) * env, 1.1f, Rate);
            var inc = hz / Rate * (1f + 0.003f * MathF.Sin(2f * MathF.PI * 4.5f * t) * Math.Min(1f, t / 0.4f));
            var x = Dsp.Saw(ref a, inc) + Dsp.Saw(ref b, inc * 1.006);
            var v = MathF.Tanh(f.Low(x) * 1.3f) * env * level * 0.6f;
            track.Add(start + i, v * gl, v * gr);
        }
    }

    /// <summary>A drone on a root and its fifth, its filter slowly breathing; long attack and release, so drones overlap.</summary>
    public void Drone(float at, float note, float length, float level, float cutoff = 450f)
    {
        var start = track.FrameAt(at);
        var n = (int)((length + 2f) * Rate);
        var fl = new Svf(cutoff, 0.9f, Rate);
        var fr = new Svf(cutoff, 0.9f, Rate);
        double a = rng.Value, b = rng.Value, c = rng.Value;
        var h1 = Dsp.MidiHz(note) / Rate;
        var h5 = Dsp.MidiHz(note + 7) / Rate;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var env = Dsp.Ahr(t, 1.6f, length, 2f);
            if ((i & 63) == 0)
            {
                var sweep = cutoff * (1f + 0.35f * MathF.Sin(2f * MathF.PI * 0.09f * (at + t)));
                fl.Set(sweep, 0.9f, Rate);
                fr.Set(sweep * 1.07f, 0.9f, Rate);
            }
            var x = Dsp.Saw(ref a, h1) + 0.6f * Dsp.Saw(ref b, h5) + 0.5f * Dsp.Saw(ref c, h1 * 1.003);
            track.Add(start + i, fl.Low(x) * env * level * 0.5f, fr.Low(x) * env * level * 0.5f);
        }
    }

    /// <summary>A bass note: a sine and a triangle an octave up, plucked; <paramref name="drive"/> adds grit.</summary>
    public void Bass(float at, float note, float length, float level, float drive = 0f)
    {
        var hz = Dsp.MidiHz(note) / Rate;
        var start = track.FrameAt(at);
        var n = (int)((length + 0.15f) * Rate);
        var f = new Svf(900f, 0.8f, Rate);
        double a = rng.Value, b = 0, c = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var env = Dsp.Ahr(t, 0.006f, length, 0.12f) * (0.7f + 0.3f * Dsp.Perc(t, 0.001f, 0.15f));
            var x = Dsp.Sine(ref a, hz) + 0.35f * Dsp.Tri(ref b, hz * 2);
            if (drive > 0f) x = f.Low(MathF.Tanh((x + 0.4f * Dsp.Saw(ref c, hz)) * (1f + drive)) / MathF.Tanh(1f + drive));
            var v = x * env * level;
            track.Add(start + i, v, v);
        }
    }

    /// <summary>The low stroke of a frame drum: a skin that drops in pitch, with a soft thud.</summary>
    public void Doum(float at, float level, float pan = 0f)
    {
        var (gl, gr) = Track.PanGains(pan);
        var start = track.FrameAt(at);
        var n = (int)(0.6f * Rate);
        var lp = new Svf(300f, 0.7f, Rate);
        double ph = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var hz = 72f + 60f * Dsp.Perc(t, 0.0005f, 0.03f);
            var v = (Dsp.Sine(ref ph, hz / Rate) * Dsp.Perc(t, 0.002f, 0.22f) + 0.6f * lp.Low(Noise()) * Dsp.Perc(t, 0.001f, 0.03f)) * level;
            v *= End(i, n);
            track.Add(start + i, v * gl, v * gr);
        }
    }

    /// <summary>The rim stroke of a frame drum: a dry, high crack.</summary>
    public void Tek(float at, float level, float pan = 0f)
    {
        var (gl, gr) = Track.PanGains(pan);
        var start = track.FrameAt(at);
        var n = (int)(0.15f * Rate);
        var bp = new Svf(3200f, 1.5f, Rate);
        double ph = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var v = (1.2f * bp.Band(Noise()) * Dsp.Perc(t, 0.0005f, 0.025f) + 0.3f * Dsp.Sine(ref ph, 780.0 / Rate) * Dsp.Perc(t, 0.0005f, 0.03f)) * level;
            track.Add(start + i, v * gl, v * gr);
        }
    }

    /// <summary>A field snare: a crack of band noise and the shell's short tone.</summary>
    public void Snare(float at, float level, float pan = 0f, float decay = 0.14f)
    {
        var (gl, gr) = Track.PanGains(pan);
        var start = track.FrameAt(at);
        var n = (int)((decay * 4f) * Rate);
        var hp = new Svf(1400f, 0.7f, Rate);
        var bp = new Svf(5200f, 0.9f, Rate);
        double ph = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var white = Noise();
            var wires = (hp.High(white) * 0.6f + bp.Band(white) * 0.8f) * Dsp.Perc(t, 0.001f, decay);
            var shell = Dsp.Sine(ref ph, (185f + 40f * Dsp.Perc(t, 0f, 0.01f)) / Rate) * Dsp.Perc(t, 0.001f, 0.045f);
            var v = (wires + 0.7f * shell) * level;
            v *= End(i, n);
            track.Add(start + i, v * gl, v * gr);
        }
    }

    /// <summary>A snare roll: thirty-second strokes from one level to another.</summary>
    public void Roll(float at, float length, float stroke, float from, float to, float pan = 0f)
    {
        var count = Math.Max(1, (int)(length / stroke));
        for (var k = 0; k < count; k++)
        {
            var u = k / (float)Math.Max(1, count - 1);
            Snare(at + k * stroke + Random(-0.003f, 0.003f), from + (to - from) * u, pan, 0.07f);
        }
    }

    public void Kick(float at, float level)
    {
        var start = track.FrameAt(at);
        var n = (int)(0.5f * Rate);
        double ph = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var hz = 48f + 120f * Dsp.Perc(t, 0f, 0.035f);
            var v = (Dsp.Sine(ref ph, hz / Rate) * Dsp.Perc(t, 0.002f, 0.2f) + 0.25f * Noise() * Dsp.Perc(t, 0.0003f, 0.004f)) * level;
            v *= End(i, n);
            track.Add(start + i, v, v);
        }
    }

    public void Tom(float at, float hz, float level, float pan = 0f)
    {
        var (gl, gr) = Track.PanGains(pan);
        var start = track.FrameAt(at);
        var n = (int)(0.7f * Rate);
        var lp = new Svf(hz * 6f, 0.7f, Rate);
        double ph = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var f = hz * (1f + 0.5f * Dsp.Perc(t, 0f, 0.05f));
            var v = (Dsp.Sine(ref ph, f / Rate) * Dsp.Perc(t, 0.002f, 0.25f) + 0.3f * lp.Low(Noise()) * Dsp.Perc(t, 0.001f, 0.05f)) * level;
            v *= End(i, n);
            track.Add(start + i, v * gl, v * gr);
        }
    }

    /// <summary>A big war drum: deep, long and a little rough.</summary>
    public void BigDrum(float at, float level)
    {
        var start = track.FrameAt(at);
        var n = (int)(1.8f * Rate);
        var lp = new Svf(180f, 0.7f, Rate);
        double ph = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var hz = 46f + 35f * Dsp.Perc(t, 0f, 0.06f);
            var v = (Dsp.Sine(ref ph, hz / Rate) * Dsp.Perc(t, 0.004f, 0.55f) + 0.8f * lp.Low(Noise()) * Dsp.Perc(t, 0.002f, 0.12f)) * level;
            v *= End(i, n);
            track.Add(start + i, v, v * 0.97f);
        }
    }

    public void Shaker(float at, float level, float pan = 0f)
    {
        var (gl, gr) = Track.PanGains(pan);
        var start = track.FrameAt(at);
        var n = (int)(0.12f * Rate);
        var hp = new Svf(6000f, 0.7f, Rate);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var v = hp.High(Noise()) * Dsp.Perc(t, 0.012f, 0.03f) * level;
            track.Add(start + i, v * gl, v * gr);
        }
    }

    public void Hat(float at, float level, float pan = 0f, float decay = 0.02f)
    {
        var (gl, gr) = Track.PanGains(pan);
        var start = track.FrameAt(at);
        var n = (int)(decay * 6f * Rate);
        var hp = new Svf(8000f, 0.8f, Rate);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var v = hp.High(Noise()) * Dsp.Perc(t, 0.0005f, decay) * level;
            track.Add(start + i, v * gl, v * gr);
        }
    }

    /// <summary>A struck piece of metal: inharmonic partials that ring and beat.</summary>
    public void Metal(float at, float hz, float level, float pan = 0f, float ring = 1.2f)
    {
        ReadOnlySpan<float> ratios = [1f, 2.76f, 5.40f, 8.93f, 1.53f];
        ReadOnlySpan<float> gains = [1f, 0.6f, 0.35f, 0.2f, 0.4f];
        var (gl, gr) = Track.PanGains(pan);
        var start = track.FrameAt(at);
        var n = (int)(ring * 1.2f * Rate);
        Span<double> ph = stackalloc double[ratios.Length];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var v = 0f;
            for (var k = 0; k < ratios.Length; k++)
            {
                var p = ph[k];
                v += gains[k] * Dsp.Sine(ref p, hz * ratios[k] / Rate) * Dsp.Perc(t, 0.0005f, ring / (2f + k));
                ph[k] = p;
            }
            v *= level * 0.4f * End(i, n);
            track.Add(start + i, v * gl, v * gr);
        }
    }

    /// <summary>A cymbal swelling up to a point (a reversed crash), for the bar before a new section.</summary>
    public void Swell(float at, float length, float level)
    {
        var start = track.FrameAt(at);
        var n = (int)(length * Rate);
        var hl = new Svf(4000f, 0.7f, Rate);
        var hr = new Svf(4300f, 0.7f, Rate);
        for (var i = 0; i < n; i++)
        {
            var u = i / (float)n;
            // It peaks at the downbeat, then closes in 8 ms rather than stopping dead.
            var env = u * u * u * level * Math.Min(1f, (n - i) / (0.008f * Rate));
            track.Add(start + i, hl.High(Noise()) * env, hr.High(Noise()) * env);
        }
    }

    /// <summary>A crash: bright noise that hangs and fades.</summary>
    public void Crash(float at, float level)
    {
        var start = track.FrameAt(at);
        var n = (int)(2.5f * Rate);
        var hl = new Svf(3500f, 0.7f, Rate);
        var hr = new Svf(3800f, 0.7f, Rate);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var env = Dsp.Perc(t, 0.001f, 0.6f) * level * End(i, n);
            track.Add(start + i, hl.High(Noise()) * env, hr.High(Noise()) * env);
        }
    }
}
