namespace Karvesh.Engine.Audio;

/// <summary>
/// A headless device that keeps what it is given, so tests and tools can read the mix back. Paced by a
/// clock it wants frames the way a sound card does (as many as the elapsed time covers); without one it
/// wants what <see cref="Request"/> asked for.
/// </summary>
public sealed class CaptureAudioDevice : IAudioDevice
{
    private const int MaxFramesPerAsk = 16384;

    private readonly float[] captured;
    private readonly IClock? clock;
    private readonly double clockOrigin;
    private long pending;

    public CaptureAudioDevice(int sampleRate = 48000, int channels = 2, IClock? clock = null, int capacityFrames = 48000 * 10)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "mono or stereo");
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        SampleRate = sampleRate;
        Channels = channels;
        this.clock = clock;
        clockOrigin = clock?.Seconds ?? 0;
        captured = new float[Math.Max(0, capacityFrames) * channels];
    }

    public int SampleRate { get; }

    public int Channels { get; }

    public int FramesWanted
    {
        get
        {
            var due = clock is null ? pending : (long)((clock.Seconds - clockOrigin) * SampleRate) - FramesSubmitted;
            return (int)Math.Clamp(due, 0, MaxFramesPerAsk);
        }
    }

    /// <summary>Frames received so far; only the first capacity's worth is kept.</summary>
    public long FramesSubmitted { get; private set; }

    public int Submissions { get; private set; }

    /// <summary>The kept samples, interleaved.</summary>
    public ReadOnlySpan<float> Captured => captured.AsSpan(0, (int)Math.Min(captured.Length, FramesSubmitted * Channels));

    /// <summary>Asks for more frames (unpaced device only).</summary>
    public void Request(int frames) => pending += Math.Max(0, frames);

    public void Submit(ReadOnlySpan<float> interleaved)
    {
        var start = (int)Math.Min(captured.Length, FramesSubmitted * Channels);
        var keep = Math.Min(captured.Length - start, interleaved.Length);
        interleaved[..keep].CopyTo(captured.AsSpan(start));
        var frames = interleaved.Length / Channels;
        FramesSubmitted += frames;
        pending = Math.Max(0, pending - frames);
        Submissions++;
    }
}
