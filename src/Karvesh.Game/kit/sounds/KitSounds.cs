using Karvesh.Engine;
using Karvesh.Engine.Audio;
using static Karvesh.Engine.Audio.SynthDsp;

namespace Karvesh.Game.Kit;

/// <summary>
/// The fight's sounds, made from the engine's synthesis blocks: gunfire, the grenade's blast, the empty-gun click,
/// footsteps on sand, the helicopter's rotor and the desert wind. Seeded: the same call gives the same clip.
/// </summary>
public static class KitSounds
{
    private const int Rate = SoundSynth.Rate;

    /// <summary>A gunshot: crack, body, low thump and a tail that rolls off like an echo in open ground.</summary>
    public static AudioClip Gunshot(GunshotKind kind = GunshotKind.Rifle, int seed = 1)
    {
        var sniper = kind == GunshotKind.Sniper;
        var rng = new GameRandom(seed);
        var seconds = sniper ? 1.8f : 0.7f;
        var s = new float[Frames(seconds)];
        float crackTau = sniper ? 0.006f : 0.004f, bodyTau = sniper ? 0.07f : 0.045f, tailTau = sniper ? 0.45f : 0.16f;
        float thumpFrom = sniper ? 120f : 170f, thumpTo = sniper ? 38f : 55f, thumpTau = sniper ? 0.07f : 0.04f;
        var aBody = LowPassCoefficient(sniper ? 1400f : 2200f, Rate);
        var aTail = LowPassCoefficient(sniper ? 500f : 800f, Rate);
        var aCrack = LowPassCoefficient(9000f, Rate);
        float body = 0, tail1 = 0, tail2 = 0, crackLp = 0, hp = 0;
        double phase = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var white = Noise(rng);
            crackLp += (white - crackLp) * aCrack;
            // High-passed crack: the supersonic snap.
            var crack = crackLp - hp;
            hp += (crackLp - hp) * 0.08f;
            body += (white - body) * aBody;
            tail1 += (white - tail1) * aTail;
            tail2 += (tail1 - tail2) * aTail;
            phase += (thumpTo + (thumpFrom - thumpTo) * Decay(t, 0.03f)) / Rate;
            var thump = MathF.Sin((float)(2 * Math.PI * phase));
            // The echo swells a little after the shot before it fades.
            var tailEnv = (1f - Decay(t, 0.02f)) * Decay(t, tailTau);
            s[i] = 1.6f * crack * Env(t, 0.0004f, crackTau)
                 + 1.2f * body * Env(t, 0.001f, bodyTau)
                 + (sniper ? 1.1f : 0.8f) * thump * Env(t, 0.001f, thumpTau)
                 + (sniper ? 2.2f : 1.6f) * tail2 * tailEnv;
        }
        Room(s, Rate, sniper ? 0.5f : 0.25f, sniper ? 0.55f : 0.35f, 0.25f);
        Normalize(s, 1f);
        Saturate(s, 1.8f);
        Normalize(s, 0.95f);
        FadeEdges(s, 1, Rate, 0.02f);
        return AudioClip.Create(sniper ? "sniper_shot" : "rifle_shot", s, 1, Rate);
    }

    /// <summary>An explosion: blast, sub-bass drop, debris crackle and a long rumble.</summary>
    public static AudioClip Explosion(int seed = 1)
    {
        var rng = new GameRandom(seed);
        var s = new float[Frames(3f)];
        var aBlast = LowPassCoefficient(2500f, Rate);
        var aRumble = LowPassCoefficient(160f, Rate);
        float blast = 0, r1 = 0, r2 = 0, r3 = 0;
        double phase = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var white = Noise(rng);
            blast += (white - blast) * aBlast;
            r1 += (white - r1) * aRumble;
            r2 += (r1 - r2) * aRumble;
            r3 += (r2 - r3) * aRumble;
            phase += (28f + 55f * Decay(t, 0.15f)) / Rate;
            var sub = MathF.Sin((float)(2 * Math.PI * phase));
            // Debris: sparse clicks, thinning out.
            var crackle = rng.Value < 0.004f * Decay(t, 0.5f) ? white * 2.5f : 0f;
            // The rumble wobbles as the blast rolls over the ground.
            var wobble = 0.75f + 0.25f * MathF.Sin(2 * MathF.PI * 3.1f * t) * MathF.Sin(2 * MathF.PI * 1.3f * t);
            s[i] = 1.5f * blast * Env(t, 0.002f, 0.09f)
                 + 1.4f * sub * Env(t, 0.004f, 0.35f)
                 + 8f * r3 * Env(t, 0.03f, 0.9f) * wobble
                 + crackle;
        }
        Room(s, Rate, 0.4f, 0.5f, 0.2f);
        Normalize(s, 1f);
        Saturate(s, 2.2f);
        Normalize(s, 0.95f);
        FadeEdges(s, 1, Rate, 0.05f);
        return AudioClip.Create("explosion", s, 1, Rate);
    }

    /// <summary>The dry click of a trigger on an empty chamber: two metallic ticks.</summary>
    public static AudioClip EmptyGunClick()
    {
        var rng = new GameRandom(3);
        var s = new float[Frames(0.16f)];
        var aLp = LowPassCoefficient(7000f, Rate);
        float lp = 0, hp = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            lp += (Noise(rng) - lp) * aLp;
            var band = lp - hp;
            hp += (lp - hp) * 0.15f;
            float v = 0;
            foreach (var (at, level, ring) in ClickTicks)
            {
                var u = t - at;
                if (u < 0f) continue;
                v += level * (band * Env(u, 0.0003f, 0.004f) + 0.5f * MathF.Sin(2 * MathF.PI * ring * u) * Decay(u, 0.012f));
            }
            s[i] = v;
        }
        Normalize(s, 0.7f);
        FadeEdges(s, 1, Rate, 0.001f);
        return AudioClip.Create("empty_click", s, 1, Rate);
    }

    private static readonly (float At, float Level, float Ring)[] ClickTicks = [(0.002f, 1f, 3100f), (0.055f, 0.6f, 2400f)];

    /// <summary>A step on sand and grit; seeds vary the weight and texture.</summary>
    public static AudioClip Footstep(int seed = 1)
    {
        var rng = new GameRandom(seed);
        var s = new float[Frames(0.22f)];
        var weight = rng.Range(0.8f, 1.2f);
        var aLow = LowPassCoefficient(rng.Range(500f, 900f), Rate);
        float low = 0, low2 = 0, hp = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var white = Noise(rng);
            low += (white - low) * aLow;
            low2 += (low - low2) * aLow;
            var grit = white - hp;
            hp += (white - hp) * 0.3f;
            // Heel, then toe a moment later.
            var env = Env(t, 0.004f, 0.035f * weight) + 0.5f * Env(t - 0.045f, 0.006f, 0.03f);
            var grain = rng.Value < 0.05f ? 1f : 0.25f;
            s[i] = 3f * low2 * env + 0.15f * grit * grain * Env(t, 0.002f, 0.06f);
        }
        Normalize(s, 0.6f);
        FadeEdges(s, 1, Rate, 0.004f);
        return AudioClip.Create($"footstep_{seed}", s, 1, Rate);
    }

    /// <summary>A helicopter's rotor: blade thumps, the tail rotor's buzz and the turbine's whine, as a seamless loop.</summary>
    public static AudioClip HelicopterRotorLoop(float seconds = 2f, float bladesPerSecond = 18f, int seed = 1)
    {
        var n = Frames(seconds);
        // Whole numbers of cycles per loop keep the periodic parts seamless; noise is made periodic by wrapping.
        var blade = MathF.Round(bladesPerSecond * seconds) / seconds;
        var tailRotor = MathF.Round(96f * seconds) / seconds;
        var whine = MathF.Round(1250f * seconds) / seconds;
        var noise = new float[n];
        var a = LowPassCoefficient(320f, Rate);
        float lp = 0, lp2 = 0;
        // The same noise filtered twice round: the second pass starts in the state the loop ends in.
        for (var pass = 0; pass < 2; pass++)
        {
            var rng = new GameRandom(seed);
            for (var i = 0; i < n; i++)
            {
                lp += (Noise(rng) - lp) * a;
                lp2 += (lp - lp2) * a;
                if (pass == 1) noise[i] = lp2;
            }
        }
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var bp = blade * t;
            var pulse = MathF.Pow(0.5f + 0.5f * MathF.Cos(2 * MathF.PI * bp), 8f);
            var slap = MathF.Sin(2 * MathF.PI * blade * 3f * t) * pulse;
            var buzz = Osc(Waveform.Saw, tailRotor * t) * 0.5f + Osc(Waveform.Saw, tailRotor * 2f * t) * 0.2f;
            s[i] = 5f * noise[i] * (0.25f + pulse) + 0.35f * slap + 0.07f * buzz + 0.025f * MathF.Sin(2 * MathF.PI * whine * t);
        }
        Normalize(s, 0.8f);
        return AudioClip.Create("helicopter_rotor", s, 1, Rate);
    }

    /// <summary>Desert wind: stereo, slowly gusting, whistling a little at the peaks; a seamless loop.</summary>
    public static AudioClip DesertWindLoop(float seconds = 8f, int seed = 1)
    {
        var n = Frames(seconds);
        var overlap = Frames(1f);
        var total = n + overlap;
        var s = new float[total * 2];
        for (var c = 0; c < 2; c++)
        {
            var rng = new GameRandom(seed * 31 + c);
            float lp0 = 0, lp = 0, low = 0, band = 0;
            var aLp = LowPassCoefficient(1200f, Rate);
            var aLow = LowPassCoefficient(120f, Rate);
            var offset = c * 0.37f;
            for (var i = 0; i < total; i++)
            {
                var t = i / (float)Rate;
                // Gusts: slow periodic swells (whole cycles per loop) so the loop does not pulse at its seam.
                var gust = 0.55f + 0.3f * MathF.Sin(2 * MathF.PI * (t / seconds + offset)) + 0.15f * MathF.Sin(2 * MathF.PI * (3f * t / seconds + offset * 2f));
                var white = Noise(rng);
                lp0 += (white - lp0) * aLp;
                lp += (lp0 - lp) * aLp;
                low += (white - low) * aLow;
                // A resonant band that rises with the gusts: the whistle over dunes.
                var centre = 350f + 500f * gust;
                var f = 2f * MathF.Sin(MathF.PI * centre / Rate);
                var high = lp - low - 0.12f * band;
                band += f * high;
                s[i * 2 + c] = gust * (1.5f * low + 0.6f * lp + 0.8f * band);
            }
        }
        var loop = CrossfadeLoop(s, 2, n, overlap);
        Normalize(loop, 0.6f);
        return AudioClip.Create("desert_wind", loop, 2, Rate);
    }

    private static int Frames(float seconds) => SynthDsp.Frames(seconds, Rate);
}
