using Karvesh.Engine;
using Karvesh.Game.Campaign.Sound;

namespace Karvesh.SoundAssets;

/// <summary>
/// A spoken line made into field-radio chatter: the band-pass of a small speaker, drive, a bed of static with
/// crackle, and the squelch of the key at both ends.
/// </summary>
internal static class Radio
{
    public static float[] Shape(float[] dry, int rate, RadioRecipe radio, int seed)
    {
        var rng = new GameRandom(seed);
        var peak = dry.Length == 0 ? 0f : dry.Max(MathF.Abs);
        var gain = peak > 1e-6f ? 0.9f / peak : 1f;
        var lead = (int)(0.04f * rate);
        var squelch = (int)(radio.Squelch * rate);
        var n = lead + squelch + dry.Length + squelch;
        var s = new float[n];
        Svf hp1 = new(radio.LowHz, 0.7071f, rate), hp2 = new(radio.LowHz, 0.7071f, rate);
        Svf lp1 = new(radio.HighHz, 0.7071f, rate), lp2 = new(radio.HighHz, 0.7071f, rate);
        Svf hiss = new(2200f, 0.6f, rate);
        var drive = Math.Max(0.1f, radio.Drive);
        var norm = 1f / MathF.Tanh(drive);
        var bed = MathF.Pow(10f, radio.StaticDb / 20f);
        for (var i = 0; i < n; i++)
        {
            var j = i - lead - squelch;
            var voice = j >= 0 && j < dry.Length ? dry[j] * gain : 0f;
            voice = MathF.Tanh(voice * drive) * norm;
            var noise = hiss.Band(rng.Value * 2f - 1f) * 2.5f;
            var keyed = i >= lead && i < n - 1;
            // The squelch: loud static as the key goes down, the same at the end as it comes up.
            var burst = (i >= lead && i < lead + squelch) || i >= n - squelch ? 0.35f : 0f;
            var crackle = rng.Value < 0.0015f ? (rng.Value * 2f - 1f) * 0.5f : 0f;
            var v = keyed ? voice * 0.8f + noise * (bed + burst) + crackle * bed * 8f : 0f;
            v = lp2.Low(lp1.Low(hp2.High(hp1.High(v))));
            s[i] = v;
        }
        // The key's click: one sharp step at each end, then the last few samples fade so the file ends quietly.
        s[lead] += 0.3f;
        for (var i = 0; i < Math.Min(64, n); i++) s[n - 1 - i] *= i / 64f;
        var max = s.Max(MathF.Abs);
        if (max > 1e-6f)
            for (var i = 0; i < n; i++) s[i] *= 0.85f / max;
        return s;
    }
}
