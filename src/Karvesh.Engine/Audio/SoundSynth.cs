using static Karvesh.Engine.Audio.SynthDsp;

namespace Karvesh.Engine.Audio;

/// <summary>
/// Ready-made sounds built from <see cref="SynthDsp"/>: tones and sweeps, noise bursts, interface clicks and
/// short music loops. Everything is seeded, so the same call gives the same clip. Loops end where they begin.
/// A game makes its own sounds from the same blocks.
/// </summary>
public static class SoundSynth
{
    public const int Rate = 44100;

    /// <summary>A tone with a short attack and release.</summary>
    public static AudioClip Tone(string name, float hz, float seconds, Waveform shape = Waveform.Sine, float volume = 0.5f, float attack = 0.005f, float release = 0.05f) =>
        Sweep(name, hz, hz, seconds, shape, volume, attack, release);

    /// <summary>A tone gliding exponentially from one pitch to another.</summary>
    public static AudioClip Sweep(string name, float fromHz, float toHz, float seconds, Waveform shape = Waveform.Sine, float volume = 0.5f, float attack = 0.005f, float release = 0.05f)
    {
        var n = Frames(seconds);
        var s = new float[n];
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var hz = fromHz * MathF.Pow(toHz / fromHz, t / seconds);
            phase += hz / Rate;
            var env = Math.Min(1f, Math.Min(t / Math.Max(attack, 1e-4f), (seconds - t) / Math.Max(release, 1e-4f)));
            s[i] = Osc(shape, phase) * env * volume;
        }
        return AudioClip.Create(name, s, 1, Rate);
    }

    /// <summary>Filtered noise with an attack and an exponential decay.</summary>
    public static AudioClip NoiseBurst(string name, float seconds, float attack, float decay, float lowPassHz = 6000f, int seed = 1, float volume = 0.7f)
    {
        var rng = new GameRandom(seed);
        var s = new float[Frames(seconds)];
        var a = LowPassCoefficient(lowPassHz, Rate);
        float lp1 = 0, lp2 = 0;
        for (var i = 0; i < s.Length; i++)
        {
            lp1 += (Noise(rng) - lp1) * a;
            lp2 += (lp1 - lp2) * a;
            s[i] = lp2 * Env(i / (float)Rate, attack, decay);
        }
        Normalize(s, volume);
        FadeEdges(s, 1, Rate);
        return AudioClip.Create(name, s, 1, Rate);
    }

    /// <summary>The interface click: a soft tick and a short bright blip.</summary>
    public static AudioClip UiClick() => UiBlip("ui_click", 1800f, 0.06f);

    /// <summary>A short blip at a pitch that drops slightly (confirmations, menu moves).</summary>
    public static AudioClip UiBlip(string name = "ui_blip", float hz = 1200f, float seconds = 0.09f)
    {
        var rng = new GameRandom(7);
        var s = new float[Frames(seconds)];
        double phase = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            phase += hz * (1f - 0.15f * t / seconds) / Rate;
            var tone = MathF.Sin((float)(2 * Math.PI * phase)) + 0.2f * MathF.Sin((float)(4 * Math.PI * phase));
            s[i] = 0.7f * tone * Env(t, 0.002f, seconds / 4f) + 0.3f * Noise(rng) * Env(t, 0.0005f, 0.002f);
        }
        Normalize(s, 0.6f);
        FadeEdges(s, 1, Rate, 0.002f);
        return AudioClip.Create(name, s, 1, Rate);
    }

    /// <summary>
    /// A short stereo music loop: a minor-key chord progression on a pad, a bass line, a plucked arpeggio
    /// and drums, all laid out from the seed. Notes that ring past the end wrap into the start.
    /// </summary>
    public static AudioClip MusicLoop(int seed = 1, int bars = 4, float bpm = 96f, int rootNote = 45, string? name = null)
    {
        bars = Math.Clamp(bars, 1, 16);
        bpm = Math.Clamp(bpm, 40f, 200f);
        var rng = new GameRandom(seed);
        var beat = 60f / bpm;
        var n = Frames(bars * 4 * beat);
        var s = new float[n * 2];
        int[][] progressions = [[0, 5, 2, 6], [0, 3, 5, 4], [0, 6, 5, 6], [0, 3, 0, 4]];
        int[] minor = [0, 2, 3, 5, 7, 8, 10];
        var progression = progressions[rng.Range(0, progressions.Length)];
        var density = rng.Range(0.35f, 0.7f);

        for (var bar = 0; bar < bars; bar++)
        {
            var degree = progression[bar % progression.Length];
            var barStart = bar * 4 * beat;
            // Pad: the triad, held for the bar, two detuned voices per note spread left and right.
            for (var k = 0; k < 3; k++)
            {
                var note = rootNote + 12 + ScaleNote(minor, degree + 2 * k);
                Note(s, n, barStart, 4 * beat, MidiToHz(note), Waveform.Saw, 0.05f, 0.6f, 1.2f, 0.3f, detune: 0.004f, lowPass: 1400f);
            }
            // Bass: root on 1 and 3, a pickup on the "and" of 4 now and then.
            var bassNote = rootNote - 12 + ScaleNote(minor, degree);
            Note(s, n, barStart, 1.5f * beat, MidiToHz(bassNote), Waveform.Triangle, 0.28f, 0.01f, 0.5f, 0f);
            Note(s, n, barStart + 2 * beat, 1.5f * beat, MidiToHz(bassNote), Waveform.Triangle, 0.28f, 0.01f, 0.5f, 0f);
            if (rng.Value < 0.5f) Note(s, n, barStart + 3.5f * beat, 0.4f * beat, MidiToHz(bassNote + 12), Waveform.Triangle, 0.2f, 0.01f, 0.2f, 0f);
            // Arpeggio: sixteenths drawn from the chord, some left out.
            for (var step = 0; step < 16; step++)
            {
                if (rng.Value > density) continue;
                var note = rootNote + 24 + ScaleNote(minor, degree + 2 * rng.Range(0, 4));
                var pan = rng.Range(-0.6f, 0.6f);
                Note(s, n, barStart + step * beat / 4f, beat / 4f, MidiToHz(note), Waveform.Square, 0.045f, 0.003f, 0.18f, pan, lowPass: 2500f);
            }
            // Drums.
            for (var b = 0; b < 4; b++)
            {
                var at = barStart + b * beat;
                if (b % 2 == 0) Kick(s, n, at);
                else Snare(s, n, at, rng);
                Hat(s, n, at, rng, 0.05f);
                Hat(s, n, at + beat / 2f, rng, 0.03f);
            }
        }
        Normalize(s, 0.8f);
        return AudioClip.Create(name ?? $"music_{seed}", s, 2, Rate);
    }

    private static int ScaleNote(int[] scale, int degree)
    {
        var octave = Math.DivRem(degree, scale.Length, out var index);
        return 12 * octave + scale[index];
    }

    // Adds a note into a stereo loop buffer, wrapping at the end so tails carry into the start.
    private static void Note(float[] s, int frames, float start, float length, float hz, Waveform shape, float level, float attack, float release, float pan, float detune = 0f, float lowPass = 6000f)
    {
        var total = Frames(length + release);
        var first = Frames(start);
        var a = LowPassCoefficient(lowPass, Rate);
        float lpL = 0, lpR = 0;
        double phaseL = 0, phaseR = 0.25;
        float gl = level * Math.Min(1f, 1f - pan), gr = level * Math.Min(1f, 1f + pan);
        for (var i = 0; i < total; i++)
        {
            var t = i / (float)Rate;
            var env = t < attack ? t / attack : t < length ? 1f : MathF.Exp(-(t - length) / (release / 4f));
            phaseL += hz * (1f - detune) / Rate;
            phaseR += hz * (1f + detune) / Rate;
            lpL += (Osc(shape, phaseL) - lpL) * a;
            lpR += (Osc(shape, phaseR) - lpR) * a;
            var j = (first + i) % frames;
            s[2 * j] += lpL * env * gl;
            s[2 * j + 1] += lpR * env * gr;
        }
    }

    private static void Kick(float[] s, int frames, float start)
    {
        var first = Frames(start);
        double phase = 0;
        for (var i = 0; i < Frames(0.35f); i++)
        {
            var t = i / (float)Rate;
            phase += (45f + 110f * Decay(t, 0.03f)) / Rate;
            var v = 0.5f * MathF.Sin((float)(2 * Math.PI * phase)) * Env(t, 0.002f, 0.12f);
            var j = (first + i) % frames;
            s[2 * j] += v;
            s[2 * j + 1] += v;
        }
    }

    private static void Snare(float[] s, int frames, float start, GameRandom rng)
    {
        var first = Frames(start);
        float lp = 0;
        for (var i = 0; i < Frames(0.25f); i++)
        {
            var t = i / (float)Rate;
            var white = Noise(rng);
            lp += (white - lp) * 0.5f;
            var v = 0.18f * lp * Env(t, 0.001f, 0.06f) + 0.12f * MathF.Sin(2 * MathF.PI * 190f * t) * Env(t, 0.001f, 0.03f);
            var j = (first + i) % frames;
            s[2 * j] += v * 0.9f;
            s[2 * j + 1] += v;
        }
    }

    private static void Hat(float[] s, int frames, float start, GameRandom rng, float level)
    {
        var first = Frames(start);
        float prev = 0;
        for (var i = 0; i < Frames(0.06f); i++)
        {
            var t = i / (float)Rate;
            var white = Noise(rng);
            var high = white - prev;
            prev = white;
            var v = level * high * Env(t, 0.0005f, 0.012f);
            var j = (first + i) % frames;
            s[2 * j] += v * 0.7f;
            s[2 * j + 1] += v;
        }
    }

    private static int Frames(float seconds) => SynthDsp.Frames(seconds, Rate);
}
