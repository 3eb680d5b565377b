namespace Karvesh.SoundAssets;

/// <summary>
/// A stereo render buffer. A circular track wraps writes past its end into its start, so a note ringing over the
/// loop point carries on at the top and the loop has no seam.
/// </summary>
internal sealed class Track
{
    public Track(int rate, float seconds, bool circular)
        : this(rate, Math.Max(1, (int)Math.Round(seconds * rate)), circular)
    {
    }

    public Track(int rate, int frames, bool circular)
    {
        Rate = rate;
        Frames = Math.Max(1, frames);
        Circular = circular;
        L = new float[Frames];
        R = new float[Frames];
    }

    public int Rate { get; }

    public int Frames { get; }

    public bool Circular { get; }

    public float[] L { get; }

    public float[] R { get; }

    public float Seconds => Frames / (float)Rate;

    public int FrameAt(float seconds) => (int)Math.Round(seconds * Rate);

    public void Add(int frame, float l, float r)
    {
        if (Circular) frame = ((frame % Frames) + Frames) % Frames;
        else if ((uint)frame >= (uint)Frames) return;
        L[frame] += l;
        R[frame] += r;
    }

    /// <summary>Equal-power pan gains (-1 left .. 1 right), unity in the middle.</summary>
    public static (float L, float R) PanGains(float pan)
    {
        var angle = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        return (MathF.Cos(angle) * 1.4142f, MathF.Sin(angle) * 1.4142f);
    }

    /// <summary>Interleaved stereo samples.</summary>
    public float[] Interleaved()
    {
        var s = new float[Frames * 2];
        for (var i = 0; i < Frames; i++)
        {
            s[2 * i] = L[i];
            s[2 * i + 1] = R[i];
        }
        return s;
    }

    public float[] Mono()
    {
        var s = new float[Frames];
        for (var i = 0; i < Frames; i++) s[i] = 0.5f * (L[i] + R[i]);
        return s;
    }
}
