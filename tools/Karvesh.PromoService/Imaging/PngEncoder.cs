/*
 * Builds a complete PNG in memory from raw RGBA bytes. Encode checks the dimensions, fills the
 * header and hands each chunk to WriteChunk for framing, while Compress supplies the filtered,
 * deflated pixels. Nothing is shared between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Karvesh.PromoService.Imaging;

/// <summary>
/// Writes 8-bit RGBA PNG files: signature, IHDR, one zlib IDAT, IEND. Every row uses the "Up" filter,
/// which suits the painted gradients and costs nothing to compute.
/// </summary>
public static class PngEncoder
{
    public static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private const byte FilterUp = 2;

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var stride = width * 4;
        if (rgba.Length != stride * height)
        {
            throw new ArgumentException($"expected {stride * height} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        }

        using var png = new MemoryStream();
        png.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // colour type: RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(png, "IHDR"u8, header);

        WriteChunk(png, "IDAT"u8, Compress(width, height, rgba));
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static byte[] Compress(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var stride = width * 4;
        // One byte longer than the pixels, because PNG puts a filter type before each row. The
        // buffer is reused, so byte 0 is set just once.
        var row = new byte[stride + 1];
        row[0] = FilterUp;
        using var compressed = new MemoryStream();
        // Disposing the zlib stream writes its final block and checksum, so this scope must close
        // before ToArray. leaveOpen keeps the memory stream usable afterwards.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                var current = rgba.Slice(y * stride, stride);
                for (var x = 0; x < stride; x++)
                {
                    var above = y == 0 ? 0 : rgba[(y - 1) * stride + x];
                    // The difference wraps modulo 256, and the decoder undoes it the same way: 10
                    // under 250 gives -240, stored as 16, and 250 + 16 = 266 wraps back to 10.
                    row[x + 1] = (byte)(current[x] - above);
                }

                zlib.Write(row);
            }
        }

        return compressed.ToArray();
    }

    private static void WriteChunk(Stream png, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        png.Write(type);
        png.Write(data);
        // The CRC covers type and data but not the length.
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Finish(Crc32.Append(Crc32.Append(Crc32.Start, type), data)));
        png.Write(word);
    }
}
