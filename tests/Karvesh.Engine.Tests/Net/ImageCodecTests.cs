/*
 * Tests picture encoding and decoding through byte arrays alone: PNG must survive a round trip
 * exactly, JPEG must come out as RGBA, and bad input must yield false, a null image and a reason
 * instead of an exception. Valid pictures come from a generated pattern, broken ones from
 * hand-written bytes, claimed headers or a truncated file.
 */
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Graphics.Imaging;
using StbImageWriteSharp;

namespace Karvesh.Engine.Tests.Web;

public sealed class ImageCodecTests
{
    private static ImageData Gradient(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        // The cast wraps past 255 (i = 37 gives 259, stored as 3), so the bytes vary in all four
        // channels, alpha included, and a codec that altered alpha would fail the round trip.
        for (var i = 0; i < rgba.Length; i++)
            rgba[i] = (byte)(i * 7);
        return new ImageData(width, height, rgba);
    }

    [Fact]
    public async Task Png_round_trips_exactly_and_the_async_encoder_matches()
    {
        // Unequal, odd sides expose swapped width and height or a wrong row length.
        var image = Gradient(17, 9);

        var png = ImageCodec.EncodePng(image);
        var fromPool = await ImageCodec.EncodePngAsync(image);

        Assert.Equal(ImageFormat.Png, ImageCodec.DetectFormat(png));
        Assert.Equal(png, fromPool);
        Assert.True(ImageCodec.TryDecode(png, 64, 64, out var decoded, out var error), error);
        Assert.Equal((17, 9), (decoded!.Width, decoded.Height));
        Assert.Equal(image.Rgba, decoded.Rgba);
    }

    [Fact]
    public void Jpeg_decodes_to_rgba()
    {
        var image = Gradient(16, 8);
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(image.Rgba, 16, 8, ColorComponents.RedGreenBlueAlpha, stream, 90);

        Assert.True(ImageCodec.TryDecode(stream.ToArray(), 64, 64, out var decoded, out var error), error);
        Assert.Equal((16, 8), (decoded!.Width, decoded.Height));
        // Only size and alpha are checked, because JPEG is lossy and the colours need not match
        // the input.
        Assert.Equal(16 * 8 * 4, decoded.Rgba.Length);
        Assert.Equal(255, decoded.Rgba[3]); // JPEG has no alpha: opaque
    }

    /// <summary>
    /// The order of checks shows in the reasons: no bytes, unknown signature, a PNG signature with
    /// too little after it, then size. 4097x16 is one pixel too wide and small in area, so the
    /// limit applies to each side and not to the pixel count.
    /// </summary>
    public static TheoryData<byte[], string> Refused => new()
    {
        { [], "empty picture" },
        { "GIF89a...."u8.ToArray(), "not a PNG or JPEG picture" },
        { "BM.........."u8.ToArray(), "not a PNG or JPEG picture" },
        { [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0], "unreadable picture header" },
        { PngHeaders.Claiming(10000, 10000), "picture is 10000x10000, larger than 4096x4096" },
        { PngHeaders.Claiming(4097, 16), "picture is 4097x16, larger than 4096x4096" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bad_or_oversized_input_is_refused_with_a_reason(byte[] bytes, string expected)
    {
        Assert.False(ImageCodec.TryDecode(bytes, 4096, 4096, out var image, out var error));
        Assert.Null(image);
        Assert.Equal(expected, error);
    }

    [Fact]
    public void Png_cut_after_its_header_is_refused_not_thrown()
    {
        var png = ImageCodec.EncodePng(Gradient(32, 32));
        // Half the file keeps the signature and header intact, so decoding gets past the size
        // check and fails in the pixel data.
        var cut = png[..(png.Length / 2)];

        Assert.False(ImageCodec.TryDecode(cut, 64, 64, out var image, out var error));
        Assert.Null(image);
        Assert.StartsWith("damaged picture", error);
    }
}
