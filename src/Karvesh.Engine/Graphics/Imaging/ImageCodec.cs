using System.Buffers.Binary;
using StbImageSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Karvesh.Engine.Graphics.Imaging;

/// <summary>
/// PNG and JPEG decoding to RGBA and PNG encoding, in pure C#. Decoding checks the signature and the
/// size in the header before any pixel is decoded, so a small file claiming a huge picture costs nothing.
/// <para>
/// Both directions are slow on large pictures (PNG encoding of 512×512 is about 100 ms): call them off
/// the frame thread, e.g. through <see cref="EncodePngAsync"/> or <c>Task.Run</c>.
/// </para>
/// </summary>
public static class ImageCodec
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    /// <summary>The picture's kind by its first bytes.</summary>
    public static ImageFormat DetectFormat(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(PngSignature))
            return ImageFormat.Png;
        if (bytes.StartsWith(JpegSignature))
            return ImageFormat.Jpeg;
        return ImageFormat.Unknown;
    }

    /// <summary>Reads kind and size from the header only. False with an error for anything but a readable PNG or JPEG header.</summary>
    public static bool TryReadHeader(byte[] bytes, out ImageFormat format, out int width, out int height, out string? error)
    {
        width = 0;
        height = 0;
        format = bytes is null ? ImageFormat.Unknown : DetectFormat(bytes);
        if (bytes is null || bytes.Length == 0)
        {
            error = "empty picture";
            return false;
        }
        if (format == ImageFormat.Unknown)
        {
            error = "not a PNG or JPEG picture";
            return false;
        }

        var read = format == ImageFormat.Png ? TryReadPngSize(bytes, out width, out height) : TryReadJpegSize(bytes, out width, out height);
        if (!read || width <= 0 || height <= 0)
        {
            width = 0;
            height = 0;
            error = "unreadable picture header";
            return false;
        }

        error = null;
        return true;
    }

    /// <summary>
    /// Decodes a PNG or JPEG to RGBA. Refuses other formats, pictures wider than <paramref name="maxWidth"/>
    /// or taller than <paramref name="maxHeight"/> (judged from the header, before decoding) and damaged data.
    /// </summary>
    public static bool TryDecode(byte[] bytes, int maxWidth, int maxHeight, out ImageData? image, out string? error)
    {
        image = null;
        if (!TryReadHeader(bytes, out _, out var width, out var height, out error))
            return false;
        if (width > maxWidth || height > maxHeight)
        {
            error = $"picture is {width}x{height}, larger than {maxWidth}x{maxHeight}";
            return false;
        }

        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(bytes, ReadComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            error = $"damaged picture: {ex.Message}";
            return false;
        }

        if (result.Width != width || result.Height != height || result.Data is null || result.Data.Length != width * height * 4)
        {
            error = "damaged picture: decoded size does not match its header";
            return false;
        }

        image = new ImageData(width, height, result.Data);
        error = null;
        return true;
    }

    // The size is read by hand from the first chunk (PNG) or frame header (JPEG): the decoder's own probe
    // wants to see more of the file, and a picture that is too large must cost no more than its header.
    private static bool TryReadPngSize(byte[] bytes, out int width, out int height)
    {
        width = 0;
        height = 0;
        // Signature (8), chunk length (4), "IHDR" (4), width (4), height (4).
        if (bytes.Length < 24 || !bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            return false;
        width = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16, 4));
        height = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20, 4));
        return true;
    }

    private static bool TryReadJpegSize(byte[] bytes, out int width, out int height)
    {
        width = 0;
        height = 0;
        var at = 2;
        while (at + 1 < bytes.Length)
        {
            if (bytes[at] != 0xFF)
                return false;
            var marker = bytes[at + 1];
            if (marker == 0xFF)
            {
                at++; // fill byte
                continue;
            }
            at += 2;
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
                continue; // markers without a length
            if (marker is 0xD9 or 0xDA || at + 2 > bytes.Length)
                return false; // image data or its end before any frame header
            var length = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at, 2));
            if (length < 2)
                return false;
            // SOF0 to SOF15, apart from DHT (C4), JPG (C8) and DAC (CC), carry the frame size.
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
            {
                if (at + 7 > bytes.Length)
                    return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at + 3, 2));
                width = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at + 5, 2));
                return true;
            }
            at += length;
        }
        return false;
    }

    /// <summary>Encodes to PNG. Slow (about 100 ms at 512×512): never call it on the frame thread.</summary>
    public static byte[] EncodePng(ImageData image)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var stream = new MemoryStream(image.Width * image.Height + 1024);
        new StbImageWriteSharp.ImageWriter().WritePng(image.Rgba, image.Width, image.Height, WriteComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>Encodes to PNG on the thread pool.</summary>
    public static Task<byte[]> EncodePngAsync(ImageData image, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(image);
        return Task.Run(() => EncodePng(image), cancellationToken);
    }
}
