using Karvesh.Engine.Audio;

namespace Karvesh.Game.Campaign.Sound;

/// <summary>
/// Levels of a clip, measured rather than listened to: the peak and the RMS (dB below full scale), and for a loop
/// how its end meets its start. A click is a jump that stands out from the sound around it, so the step across the
/// seam (and its bend, the second difference) is set against the largest ones within <see cref="SeamWindow"/> on
/// either side; a drum hit on the downbeat is loud on both measures and passes, a cut waveform does not. The level
/// after the seam against the level before it catches a tail cut off at the loop point.
/// </summary>
public readonly record struct SoundLevels(float PeakDb, float RmsDb, float SeamStep, float LocalStep, float SeamBend, float LocalBend, float SeamLevelDb)
{
    /// <summary>Silence, in dB: what an empty or all-zero clip measures.</summary>
    public const float Floor = -120f;

    /// <summary>How much sound either side of a loop's seam it is compared with, seconds.</summary>
    public const float SeamWindow = 0.05f;

    /// <summary>Neither the step nor the bend at the seam stands out from its surroundings, and no tail is cut.</summary>
    public bool SeamIsSmooth => SeamStep <= 1.25f * LocalStep + 1e-4f && SeamBend <= 1.25f * LocalBend + 1e-4f && SeamLevelDb >= -12f;

    public static SoundLevels Measure(AudioClip clip)
    {
        var s = clip.Samples.ToArray();
        var ch = clip.Channels;
        var n = clip.SampleFrames;
        if (n < 8) return new SoundLevels(Floor, Floor, 0f, 0f, 0f, 0f, 0f);
        double sum = 0;
        var peak = 0f;
        foreach (var v in s)
        {
            peak = Math.Max(peak, Math.Abs(v));
            sum += (double)v * v;
        }
        var w = Math.Clamp((int)(SeamWindow * clip.Frequency), 3, n / 2 - 1);
        float seamStep = 0, localStep = 0, seamBend = 0, localBend = 0;
        for (var c = 0; c < ch; c++)
        {
            // Frame f of the loop, read round the seam.
            float At(int f) => s[(((f % n) + n) % n) * ch + c];
            seamStep = Math.Max(seamStep, Math.Abs(At(0) - At(-1)));
            seamBend = Math.Max(seamBend, Math.Max(Math.Abs(At(1) - 2 * At(0) + At(-1)), Math.Abs(At(0) - 2 * At(-1) + At(-2))));
            for (var f = -w; f <= w; f++)
            {
                if (f is -1 or 0 or 1) continue;
                localStep = Math.Max(localStep, Math.Abs(At(f) - At(f - 1)));
                localBend = Math.Max(localBend, Math.Abs(At(f + 1) - 2 * At(f) + At(f - 1)));
            }
        }
        var before = Rms(s, (n - w) * ch, w * ch);
        var after = Rms(s, 0, w * ch);
        return new SoundLevels(Db(peak), Db((float)Math.Sqrt(sum / s.Length)), seamStep, localStep, seamBend, localBend, Db(after) - Db(before));
    }

    public static float Db(float linear) => linear <= 1e-6f ? Floor : 20f * MathF.Log10(linear);

    private static float Rms(float[] s, int start, int count)
    {
        double sum = 0;
        for (var i = start; i < start + count; i++) sum += (double)s[i] * s[i];
        return (float)Math.Sqrt(sum / count);
    }
}
