/*
 * Makes picture bytes for the tests: a real encoded PNG, or just a header with a chosen size.
 */
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Graphics.Imaging;

namespace Karvesh.Game.Tests.CrossPromo.Support;

public static class Pictures
{
    /// <summary>
    /// Four bytes per pixel, all zero: 4x4 needs 64.
    /// </summary>
    public static byte[] Png(int width = 4, int height = 4) => ImageCodec.EncodePng(new ImageData(width, height, new byte[width * height * 4]));

    /// <summary>A PNG signature and header that claim a huge picture, with no pixel data behind them.</summary>
    public static byte[] PngHeaderClaiming(int width, int height)
    {
        // 8 signature bytes, 4 length, 4 type, 13 header data and 4 checksum; the checksum stays
        // zero.
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        // Width and height follow the chunk type, in big-endian order.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        bytes[24] = 8;
        bytes[25] = 6;
        return bytes;
    }
}
