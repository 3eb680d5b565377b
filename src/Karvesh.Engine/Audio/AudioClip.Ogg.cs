#if KARVESH_NVORBIS
namespace Karvesh.Engine.Audio;

public sealed partial class AudioClip
{
    /// <summary>Decodes an Ogg Vorbis file (mono or stereo). Throws <see cref="AudioFormatException"/> on bad data.</summary>
    public static AudioClip LoadOgg(string path)
    {
        using var stream = File.OpenRead(path);
        return LoadOgg(stream, Path.GetFileNameWithoutExtension(path));
    }

    /// <inheritdoc cref="LoadOgg(string)"/>
    public static AudioClip LoadOgg(Stream stream, string name = "ogg")
    {
        ArgumentNullException.ThrowIfNull(stream);
        try
        {
            using var reader = new NVorbis.VorbisReader(stream, closeOnDispose: false);
            if (reader.Channels is not (1 or 2)) throw new AudioFormatException($"'{name}': {reader.Channels} channels (only mono and stereo are supported)");
            var total = reader.TotalSamples;
            if (total <= 0 || total > 64L * 1024 * 1024) throw new AudioFormatException($"'{name}': {total} samples");
            var samples = new float[total * reader.Channels];
            var read = 0;
            while (read < samples.Length)
            {
                var n = reader.ReadSamples(samples, read, samples.Length - read);
                if (n <= 0) break;
                read += n;
            }
            if (read < samples.Length) Array.Resize(ref samples, read - read % reader.Channels);
            return Create(name, samples, reader.Channels, reader.SampleRate);
        }
        catch (AudioFormatException)
        {
            throw;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidDataException or InvalidOperationException or EndOfStreamException or IndexOutOfRangeException)
        {
            throw new AudioFormatException($"'{name}': not a readable Ogg Vorbis stream ({ex.Message})", ex);
        }
    }
}
#endif
