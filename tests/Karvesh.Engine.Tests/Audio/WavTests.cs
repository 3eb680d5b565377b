/*
 * Checks the clip loader and writer against WAV bytes held in memory. One test saves a clip and
 * loads it back; the others feed hand-built files to the loader, good ones covering several sample
 * encodings and bad ones that must be refused. Most of those files come from the byte builder at
 * the bottom, while header faults it cannot express are spelled out as ASCII strings.
 */
using System.Buffers.Binary;
using System.Text;
using Karvesh.Engine.Audio;

namespace Karvesh.Engine.Tests.Audio;

public sealed class WavTests
{
    /// <summary>
    /// 16-bit output may be off by one quantisation step, 1/32767, while float output must match
    /// apart from the 1e-6 slack.
    /// </summary>
    [Theory]
    [InlineData(false, 1f / 32767f)]
    [InlineData(true, 0f)]
    public void ClipsSurviveARoundTrip(bool asFloat, float tolerance)
    {
        var samples = new float[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f, 0.123f, -0.987f };
        var clip = AudioClip.Create("round", samples, 2, 22050);
        using var stream = new MemoryStream();
        clip.SaveWav(stream, asFloat);
        // Saving leaves the position at the end, so without the rewind the loader would find
        // nothing to read.
        stream.Position = 0;
        var back = AudioClip.LoadWav(stream, "round");
        Assert.Equal(2, back.Channels);
        Assert.Equal(22050, back.Frequency);
        Assert.Equal(4, back.SampleFrames);
        for (var i = 0; i < samples.Length; i++) Assert.InRange(back.Samples[i], samples[i] - tolerance - 1e-6f, samples[i] + tolerance + 1e-6f);
    }

    /// <summary>
    /// Each row is one mono sample, little-endian. 8-bit data is unsigned around 128, so 192 gives
    /// (192 - 128) / 128 = 0.5; the wider integers are signed, so 0xC000 is -16384 / 32768 = -0.5.
    /// </summary>
    public static TheoryData<ushort, ushort, byte[], float> Encodings => new()
    {
        { 1, 8, [192], 0.5f },
        { 1, 16, [0x00, 0xC0], -0.5f },
        { 1, 24, [0x00, 0x00, 0xC0], -0.5f },
        { 1, 32, [0x00, 0x00, 0x00, 0x40], 0.5f },
        { 3, 32, BitConverter.GetBytes(0.75f), 0.75f },
        { 3, 64, BitConverter.GetBytes(-0.25), -0.25f },
        { 0xFFFE, 16, [0x00, 0x40], 0.5f },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void EachEncodingDecodesToTheSameScale(ushort format, ushort bits, byte[] sample, float expected)
    {
        var clip = AudioClip.LoadWav(new MemoryStream(Wav(format, 1, 8000, bits, sample, extraChunk: true)), "enc");
        Assert.Equal(1, clip.SampleFrames);
        Assert.Equal(8000, clip.Frequency);
        Assert.Equal(expected, clip.Samples[0], 5);
    }

    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "too short", [] },
        { "not a RIFF/WAVE", Encoding.ASCII.GetBytes("RIFX\0\0\0\0WAVEfmt ") },
        { "6 channels", Wav(1, 6, 8000, 16, new byte[12]) },
        { "unsupported encoding", Wav(1, 1, 8000, 12, new byte[2]) },
        { "unsupported encoding", Wav(2, 1, 8000, 4, new byte[2]) },
        { "sample rate 0", Wav(1, 1, 0, 16, new byte[2]) },
        { "no whole sample frame", Wav(1, 2, 8000, 16, new byte[2]) },
        { "no fmt chunk", Encoding.ASCII.GetBytes("RIFF\0\0\0\0WAVE") },
        { "data chunk before fmt", Encoding.ASCII.GetBytes("RIFF\0\0\0\0WAVEdata\u0002\0\0\0\0\0") },
        { "runs past the end", Encoding.ASCII.GetBytes("RIFF\0\0\0\0WAVELIST\u00ff\0\0\0abc") },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedFilesAreRefusedWithAClearReason(string reason, byte[] bytes)
    {
        var ex = Assert.Throws<AudioFormatException>(() => AudioClip.LoadWav(new MemoryStream(bytes), "bad.wav"));
        Assert.Contains(reason, ex.Message);
        Assert.Contains("bad.wav", ex.Message);
    }

    private static byte[] Wav(ushort format, ushort channels, int rate, ushort bits, byte[] data, bool extraChunk = false)
    {
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size stays 0 and the good files still have to load, so the loader cannot depend
        // on it.
        w.Write(0u);
        w.Write("WAVE"u8);
        if (extraChunk)
        {
            // An odd-sized chunk the reader must skip, padding byte included.
            w.Write("LIST"u8);
            w.Write(3u);
            w.Write("abc\0"u8);
        }
        var extensible = format == 0xFFFE;
        w.Write("fmt "u8);
        // The extensible header is the 16 basic bytes, a 2-byte extension size and 22 bytes of
        // extension, 40 in all.
        w.Write(extensible ? 40u : 16u);
        w.Write(format);
        w.Write(channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write(bits);
        if (extensible)
        {
            w.Write((ushort)22);
            w.Write(bits);
            w.Write(0u);
            var guid = new byte[16];
            // The first two bytes of the sub-format carry the real format code; 1 is integer PCM.
            BinaryPrimitives.WriteUInt16LittleEndian(guid, 1);
            w.Write(guid);
        }
        w.Write("data"u8);
        w.Write((uint)data.Length);
        // No padding byte follows, so the one-byte and three-byte samples end the file at an odd
        // length.
        w.Write(data);
        w.Flush();
        return ms.ToArray();
    }
}
