namespace Karvesh.Engine.Audio;

/// <summary>
/// Decoded sound: interleaved float PCM in -1..1 at its own rate. Clips are assets: shared, never changed
/// once made, so any number of sources may play one at a time.
/// </summary>
public sealed partial class AudioClip
{
    private readonly float[] samples;

    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Name = name;
        this.samples = samples;
        Channels = channels;
        Frequency = frequency;
        SampleFrames = samples.Length / channels;
    }

    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo, interleaved left/right).</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Number of sample frames (one sample per channel each).</summary>
    public int SampleFrames { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => SampleFrames / (float)Frequency;

    /// <summary>The interleaved samples; read-only by convention (clips are shared).</summary>
    public ReadOnlySpan<float> Samples => samples;

    internal float[] Data => samples;

    /// <summary>Makes a clip from interleaved samples; the array is taken as is, not copied.</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "clips are mono or stereo");
        if (frequency is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "sample rate out of range");
        if (samples.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames", nameof(samples));
        return new AudioClip(name, samples, channels, frequency);
    }

    /// <summary>Reads a RIFF/WAVE file (PCM 8/16/24/32-bit or 32/64-bit float). Throws <see cref="AudioFormatException"/> on bad data.</summary>
    public static AudioClip LoadWav(string path)
    {
        using var stream = File.OpenRead(path);
        return WavCodec.Read(stream, Path.GetFileNameWithoutExtension(path));
    }

    /// <inheritdoc cref="LoadWav(string)"/>
    public static AudioClip LoadWav(Stream stream, string name = "wav") => WavCodec.Read(stream, name);

    /// <summary>Writes the clip as a WAV file: 16-bit PCM, or 32-bit float when <paramref name="asFloat"/>.</summary>
    public void SaveWav(Stream stream, bool asFloat = false) => WavCodec.Write(stream, this, asFloat);

    public void SaveWav(string path, bool asFloat = false)
    {
        using var stream = File.Create(path);
        WavCodec.Write(stream, this, asFloat);
    }

    public override string ToString() => $"{Name} ({Channels} ch, {Frequency} Hz, {Length:0.###} s)";
}
