using Karvesh.Engine;
using Karvesh.Engine.Audio;
using static Karvesh.Engine.Audio.SynthDsp;

namespace Karvesh.Game.Combat;

/// <summary>The gunship's own sounds: the guns' wind-up and roar, and the rocket's launch. Seeded, like the kit's.</summary>
public static class GunshipSounds
{
    private const int Rate = SoundSynth.Rate;

    /// <summary>
    /// One burst as the boss plays it: 1.5 s of the barrels spinning up (a rising whine), then 2.8 s of fire at
    /// fifty rounds a second, then the barrels running down.
    /// </summary>
    public static AudioClip MinigunBurst(int seed = 1)
    {
        var rng = new GameRandom(seed);
        const float windUp = 1.5f, fire = 2.8f, total = 4.8f;
        var s = new float[Frames(total, Rate)];
        var aRound = LowPassCoefficient(2600f, Rate);
        var aLow = LowPassCoefficient(180f, Rate);
        float round = 0, low = 0;
        double whine = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var spin = t < windUp ? t / windUp : t < windUp + fire ? 1f : MathF.Max(0f, 1f - (t - windUp - fire) / 0.5f);
            whine += (180f + 520f * spin) / Rate;
            var w = 0.12f * spin * (Osc(Waveform.Saw, whine) * 0.6f + MathF.Sin((float)(2 * Math.PI * whine * 2)) * 0.4f);
            var white = Noise(rng);
            round += (white - round) * aRound;
            low += (white - low) * aLow;
            var shot = 0f;
            if (t >= windUp && t < windUp + fire)
            {
                // Each round: a short crack and a thump, fifty a second, each a little different.
                var local = (t - windUp) * 50f;
                var phase = local - MathF.Floor(local);
                shot = 1.4f * round * Env(phase / 50f, 0.0004f, 0.004f) + 2.2f * low * Env(phase / 50f, 0.001f, 0.012f);
            }
            s[i] = w + shot;
        }
        Room(s, Rate, 0.25f, 0.35f, 0.3f);
        Normalize(s, 0.9f);
        FadeEdges(s, 1, Rate, 0.05f);
        return AudioClip.Create("minigun_burst", s, 1, Rate);
    }

    /// <summary>A rocket leaving its pod: a bang, then a hissing roar that falls away.</summary>
    public static AudioClip RocketLaunch(int seed = 1)
    {
        var rng = new GameRandom(seed);
        var s = new float[Frames(1.6f, Rate)];
        var aHiss = LowPassCoefficient(5000f, Rate);
        var aRoar = LowPassCoefficient(700f, Rate);
        float hiss = 0, roar = 0, hp = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var white = Noise(rng);
            hiss += (white - hiss) * aHiss;
            var bright = hiss - hp;
            hp += (hiss - hp) * 0.05f;
            roar += (white - roar) * aRoar;
            s[i] = 1.4f * roar * Env(t, 0.003f, 0.08f) + 0.9f * bright * Env(t, 0.02f, 0.5f) + 1.2f * roar * Env(t, 0.05f, 0.6f);
        }
        Normalize(s, 0.9f);
        FadeEdges(s, 1, Rate, 0.1f);
        return AudioClip.Create("rocket_launch", s, 1, Rate);
    }
}
