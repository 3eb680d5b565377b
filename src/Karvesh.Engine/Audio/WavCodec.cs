/*
 * Converts between RIFF/WAVE bytes and the float samples of an AudioClip. Reading walks the chunks
 * from the stream's current position, remembers the format fields, and on reaching the data chunk
 * hands over to Decode, which validates those fields before scaling samples into -1 to 1; nothing
 * after the data chunk is parsed. Input that fails a check ends in an AudioFormatException
 * carrying the clip name. Writing builds header and samples in one buffer and sends it with a
 * single call. No state is kept between calls, and the stream is left open for the caller.
 */
using System.Buffers.Binary;

namespace Karvesh.Engine.Audio;

/// <summary>RIFF/WAVE reading and writing. Unknown chunks are skipped; anything inconsistent is refused.</summary>
internal static class WavCodec
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;
    /// <summary>
    /// Checked before the sample buffer is allocated, so a size claimed by the header cannot demand
    /// more than 512 MiB.
    /// </summary>
    private const long MaxDataBytes = 512L * 1024 * 1024;

    public static AudioClip Read(Stream stream, string name)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Span<byte> header = stackalloc byte[12];
        if (!ReadExactly(stream, header)) throw new AudioFormatException($"'{name}': too short to be a WAV file");
        if (!header[..4].SequenceEqual("RIFF"u8) || !header[8..12].SequenceEqual("WAVE"u8))
            throw new AudioFormatException($"'{name}': not a RIFF/WAVE file");

        ushort format = 0, channels = 0, bits = 0;
        var rate = 0;
        var haveFormat = false;
        Span<byte> chunk = stackalloc byte[8];
        while (true)
        {
            // Running out of bytes here is the loop's only exit besides the data chunk, so
            // haveFormat tells which chunk was missing.
            if (!ReadExactly(stream, chunk))
                throw new AudioFormatException(haveFormat ? $"'{name}': no data chunk" : $"'{name}': no fmt chunk");
            var id = chunk[..4];
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (id.SequenceEqual("fmt "u8))
            {
                // Sixteen bytes is the least that covers the bit depth at offsets 14 and 15; the
                // upper bound limits the allocation below.
                if (size < 16 || size > 1024) throw new AudioFormatException($"'{name}': fmt chunk of {size} bytes");
                // RIFF pads odd-sized chunks to an even length. A size of 17 reads 18 bytes, which
                // leaves the stream at the next chunk header.
                var fmt = new byte[size + (size & 1)];
                if (!ReadExactly(stream, fmt)) throw new AudioFormatException($"'{name}': fmt chunk cut short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(2));
                // The field is unsigned, so it is capped before the cast to stop a huge value
                // turning negative; Decode then rejects it as out of range.
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(fmt.AsSpan(4)));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(14));
                // Extensible: the real format is the first two bytes of the sub-format GUID.
                if (format == FormatExtensible && size >= 40) format = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(24));
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new AudioFormatException($"'{name}': data chunk before fmt chunk");
                return Decode(stream, name, format, channels, rate, bits, size);
            }
            else
            {
                Skip(stream, size + (size & 1), name);
            }
        }
    }

    private static AudioClip Decode(Stream stream, string name, ushort format, ushort channels, int rate, ushort bits, uint size)
    {
        if (channels is not (1 or 2)) throw new AudioFormatException($"'{name}': {channels} channels (only mono and stereo are supported)");
        if (rate is < 1000 or > 384000) throw new AudioFormatException($"'{name}': sample rate {rate} Hz");
        // Only these pairs pass, and the sample switch below relies on it: its discards can stand
        // for 32-bit PCM and 64-bit float alone.
        var valid = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => false,
        };
        if (!valid) throw new AudioFormatException($"'{name}': unsupported encoding (format {format}, {bits} bits)");
        var bytesPerSample = bits / 8;
        var frameBytes = bytesPerSample * channels;
        long dataBytes = size;
        // Some writers leave the size at 0 or -1 when streaming; take what the stream holds.
        if (dataBytes == 0 || dataBytes == uint.MaxValue)
        {
            if (!stream.CanSeek) throw new AudioFormatException($"'{name}': data chunk without a size");
            dataBytes = stream.Length - stream.Position;
        }
        if (dataBytes > MaxDataBytes) throw new AudioFormatException($"'{name}': data chunk of {dataBytes} bytes is too large");
        var bytes = new byte[dataBytes];
        // A short read is accepted here, so the frame count comes from the bytes received, not the
        // declared size. With 16-bit stereo, 10 bytes give 2 frames of 4 bytes and the last 2 are
        // ignored.
        var got = ReadUpTo(stream, bytes);
        if (got < frameBytes) throw new AudioFormatException($"'{name}': data chunk holds no whole sample frame");
        // A truncated last frame is dropped rather than refusing the whole file.
        var frames = got / frameBytes;
        var samples = new float[frames * channels];
        var src = bytes.AsSpan();
        for (var i = 0; i < samples.Length; i++)
        {
            var o = i * bytesPerSample;
            // Each PCM width is divided by its negative full scale, so the minimum maps to exactly
            // -1 and the maximum falls just short of 1. 8-bit data is unsigned around 128: 0 gives
            // -1 and 255 gives 127/128. For 24 bits, shifting left then right by 8 copies the sign
            // bit down, so FF FF FF becomes -1 rather than 16777215.
            samples[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (src[o] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(src[o..]) / 32768f,
                (FormatPcm, 24) => ((src[o] | (src[o + 1] << 8) | (src[o + 2] << 16)) << 8 >> 8) / 8388608f,
                (FormatPcm, _) => BinaryPrimitives.ReadInt32LittleEndian(src[o..]) / 2147483648f,
                (_, 32) => Sanitize(BinaryPrimitives.ReadSingleLittleEndian(src[o..])),
                _ => Sanitize((float)BinaryPrimitives.ReadDoubleLittleEndian(src[o..])),
            };
        }
        return AudioClip.Create(name, samples, channels, rate);
    }

    /// <summary>
    /// NaN would pass through Clamp unchanged, so non-finite values are turned into silence first.
    /// </summary>
    private static float Sanitize(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    public static void Write(Stream stream, AudioClip clip, bool asFloat)
    {
        var samples = clip.Samples;
        var bytesPerSample = asFloat ? 4 : 2;
        var dataBytes = samples.Length * bytesPerSample;
        var buffer = new byte[44 + dataBytes];
        var b = buffer.AsSpan();
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own 8-byte chunk header, hence 36 rather than 44.
        BinaryPrimitives.WriteUInt32LittleEndian(b[4..], (uint)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(b[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b[20..], asFloat ? FormatFloat : FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(b[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b[24..], (uint)clip.Frequency);
        BinaryPrimitives.WriteUInt32LittleEndian(b[28..], (uint)(clip.Frequency * clip.Channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(b[32..], (ushort)(clip.Channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(b[34..], (ushort)(bytesPerSample * 8));
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(b[40..], (uint)dataBytes);
        var o = 44;
        foreach (var s in samples)
        {
            // Clamping comes before the 16-bit conversion because 1.5 would scale to about 49151,
            // beyond a short. Scaling by 32767 keeps +1 in range; it reads back as 32767/32768.
            var v = Math.Clamp(s, -1f, 1f);
            if (asFloat) BinaryPrimitives.WriteSingleLittleEndian(b[o..], v);
            else BinaryPrimitives.WriteInt16LittleEndian(b[o..], (short)MathF.Round(v * 32767f));
            o += bytesPerSample;
        }
        stream.Write(buffer);
    }

    private static bool ReadExactly(Stream stream, Span<byte> into) => ReadUpTo(stream, into) == into.Length;

    /// <summary>
    /// Stream.Read may return fewer bytes than asked before the end, so this loops until the span
    /// is full or a read returns 0. The result is the count obtained.
    /// </summary>
    private static int ReadUpTo(Stream stream, Span<byte> into)
    {
        var total = 0;
        while (total < into.Length)
        {
            var n = stream.Read(into[total..]);
            if (n == 0) break;
            total += n;
        }
        return total;
    }

    private static void Skip(Stream stream, long count, string name)
    {
        // Seeking past the end can succeed silently on some streams, so the length is compared
        // first. Streams that cannot seek are drained through the scratch buffer instead.
        if (stream.CanSeek)
        {
            if (stream.Position + count > stream.Length) throw new AudioFormatException($"'{name}': chunk runs past the end of the file");
            stream.Seek(count, SeekOrigin.Current);
            return;
        }
        Span<byte> scratch = stackalloc byte[512];
        while (count > 0)
        {
            var n = stream.Read(scratch[..(int)Math.Min(count, scratch.Length)]);
            if (n == 0) throw new AudioFormatException($"'{name}': chunk runs past the end of the file");
            count -= n;
        }
    }
}
