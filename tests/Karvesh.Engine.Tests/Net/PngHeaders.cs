/*
 * Builds a 33-byte PNG beginning that claims any size without pixel data, so tests can show that a
 * decoder judges the size from the header alone.
 */
using System.Buffers.Binary;
using System.Text;

namespace Karvesh.Engine.Tests.Web;

/// <summary>Builds the start of a PNG (signature and a valid IHDR chunk) with no pixel data after it.</summary>
internal static class PngHeaders
{
    public static byte[] Claiming(int width, int height)
    {
        var ihdr = new byte[13];
        // PNG stores integers big-endian. The last three header bytes stay zero: standard
        // compression, filtering and no interlacing.
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        var type = Encoding.ASCII.GetBytes("IHDR");

        var png = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, ihdr.Length);
        png.AddRange(length);
        png.AddRange(type);
        png.AddRange(ihdr);
        var crc = new byte[4];
        // The checksum covers chunk type and data but not the length field.
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32([.. type, .. ihdr]));
        png.AddRange(crc);
        return [.. png];
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG uses it: reflected polynomial, all ones at the start and an inverted
    /// result.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
