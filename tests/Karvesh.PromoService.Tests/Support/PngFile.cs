/*
 * Decodes a PNG into plain pixel bytes and fails the calling test when the file breaks a format
 * rule. Read walks the chunks once, gathers the IDAT data, inflates it and passes the filtered
 * rows to Unfilter, which calls Paeth for filter type 4. A PngFile returned by Read has therefore
 * passed the checks here, and DistinctColours can rely on Pixels holding whole pixels of Channels
 * bytes.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Karvesh.PromoService.Imaging;

namespace Karvesh.PromoService.Tests.Support;

/// <summary>
/// Reads an 8-bit RGB or RGBA PNG the way a decoder would: chunk layout and CRCs, IHDR, zlib data of
/// exactly the size the header implies, and every filter type undone.
/// </summary>
public sealed record PngFile(int Width, int Height, int Channels, byte[] Pixels)
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static PngFile Read(byte[] png)
    {
        Assert.True(png.AsSpan(0, 8).SequenceEqual(Signature), "PNG signature");
        var offset = 8;
        var chunks = new List<string>();
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        while (offset < png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(offset));
            var type = System.Text.Encoding.ASCII.GetString(png, offset + 4, 4);
            var data = png.AsSpan(offset + 8, length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(offset + 8 + length));
            // The CRC covers the type and the data but not the length field, so the span starts 4
            // bytes in and is 4 + length long.
            Assert.Equal(Crc32.Compute(png.AsSpan(offset + 4, 4 + length)), crc);
            chunks.Add(type);
            if (type == "IHDR")
            {
                Assert.Equal(13, length);
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(8, data[8]);
                channels = data[9] switch { 2 => 3, 6 => 4, var other => throw new Xunit.Sdk.XunitException($"colour type {other}") };
                // Interlaced files are refused because Unfilter expects the rows in a single
                // top-to-bottom pass.
                Assert.Equal(0, data[12]);
            }
            else if (type == "IDAT")
            {
                // The IDAT chunks are pieces of one zlib stream, so they are joined before
                // inflating.
                idat.Write(data);
            }

            // Length, type and CRC take 4 bytes each besides the data: a 13-byte IHDR moves the
            // offset from 8 to 33.
            offset += 12 + length;
        }

        Assert.Equal(png.Length, offset);
        Assert.Equal("IHDR", chunks[0]);
        Assert.Equal("IEND", chunks[^1]);
        Assert.Contains("IDAT", chunks);

        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(idat, CompressionMode.Decompress))
        {
            zlib.CopyTo(inflated);
        }

        var stride = width * channels;
        var raw = inflated.ToArray();
        // Each row carries one filter byte before its pixels, so a 10 by 2 RGB image must inflate
        // to 2 * 31 = 62 bytes.
        Assert.Equal(height * (stride + 1), raw.Length);
        return new PngFile(width, height, channels, Unfilter(raw, width, height, channels));
    }

    public int DistinctColours()
    {
        var colours = new HashSet<int>();
        for (var i = 0; i < Pixels.Length; i += Channels)
        {
            // Alpha is left out, so pixels that differ only in opacity count as one colour.
            colours.Add(Pixels[i] << 16 | Pixels[i + 1] << 8 | Pixels[i + 2]);
        }

        return colours.Count;
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int bpp)
    {
        var stride = width * bpp;
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            for (var x = 0; x < stride; x++)
            {
                // The neighbours are left, above and upper left, taken from bytes already
                // restored; those outside the image count as 0.
                int a = x >= bpp ? pixels[y * stride + x - bpp] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                int c = x >= bpp && y > 0 ? pixels[(y - 1) * stride + x - bpp] : 0;
                var predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new Xunit.Sdk.XunitException($"filter type {filter} in row {y}"),
                };
                // The cast wraps modulo 256, as the filters require: 200 plus a predictor of 100
                // is stored as 44.
                pixels[y * stride + x] = (byte)(raw[y * (stride + 1) + 1 + x] + predictor);
            }
        }

        return pixels;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to left, then above, then upper left. With a=10, b=20, c=10, p is 20 and the
        // distances are 10, 0 and 10, so b is chosen.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
