/*
 * Checks the generated sample catalogue and the imaging code beneath it: the CRC-32, the PNG
 * encoder and the painted pictures. The sample is written to a temporary folder, loaded through
 * CatalogueLoader and its pictures decoded with PngFile, so writer and readers are tested against
 * each other. The tests share no state and can run in any order.
 */
using System.Text;
using Karvesh.PromoService.Config;
using Karvesh.PromoService.Imaging;
using Karvesh.PromoService.Sample;
using Karvesh.PromoService.Tests.Support;

namespace Karvesh.PromoService.Tests;

public sealed class SampleCatalogueTests
{
    [Fact]
    public void The_chunk_checksum_is_the_standard_crc32()
    {
        // 0xCBF43926 is the published check value of CRC-32 for these nine digits, so the test
        // does not depend on the encoder agreeing with itself.
        Assert.Equal(0xCBF43926u, Crc32.Compute(Encoding.ASCII.GetBytes("123456789")));
        Assert.Equal(0u, Crc32.Compute([]));
    }

    [Fact]
    public void The_sample_is_a_valid_catalogue_of_several_other_games_with_decodable_painted_pictures()
    {
        using var folder = new TempFolder();
        SampleCatalogue.Write(folder.Path);

        var catalogue = CatalogueLoader.Load(folder.Path);
        Assert.Equal(SampleCatalogue.ConfigId, catalogue.ConfigId);
        var others = catalogue.Entries.Where(e => !e.GameId.Equals("Karvesh", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.True(others.Count >= 6, $"only {others.Count} other games");
        // Equal counts mean that no two entries share a game id.
        Assert.Equal(catalogue.Entries.Count, catalogue.Entries.Select(e => e.GameId).Distinct().Count());
        Assert.True(catalogue.Entries.Select(e => e.PriorityIndex).Distinct().Count() > 1, "priorities should differ to exercise grouping");

        // Holds one row of pixels per tall picture, as hexadecimal text, because a set compares
        // byte arrays by reference and would miss repeats.
        var firstPixels = new HashSet<string>();
        foreach (var entry in catalogue.Entries)
        {
            var square = PngFile.Read(File.ReadAllBytes(Path.Combine(folder.Path, entry.SquarePicture)));
            Assert.Equal((SampleCatalogue.SquareSize, SampleCatalogue.SquareSize), (square.Width, square.Height));
            var tall = PngFile.Read(File.ReadAllBytes(Path.Combine(folder.Path, entry.TallPicture)));
            Assert.Equal((SampleCatalogue.TallWidth, SampleCatalogue.TallHeight), (tall.Width, tall.Height));
            Assert.True(tall.Height > tall.Width);
            // Painted scenes, not flat fills, and each game looks different.
            Assert.True(square.DistinctColours() > 200, $"{entry.SquarePicture} has {square.DistinctColours()} colours");
            Assert.True(tall.DistinctColours() > 200, $"{entry.TallPicture} has {tall.DistinctColours()} colours");
            // Skips 40 rows of 4 bytes per pixel and takes the next one. Add returns false when an
            // earlier game had the same row, which fails the assertion.
            Assert.True(firstPixels.Add(Convert.ToHexString(tall.Pixels.AsSpan(tall.Width * 4 * 40, tall.Width * 4))),
                $"{entry.TallPicture} repeats another game's picture");
        }
    }

    [Fact]
    public void Generating_twice_gives_the_same_bytes()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        SampleCatalogue.Write(a.Path);
        SampleCatalogue.Write(b.Path);

        foreach (var file in Directory.GetFiles(a.Path))
        {
            // A file missing from the second folder makes the read throw, so differing file names
            // fail here too.
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(Path.Combine(b.Path, Path.GetFileName(file))));
        }
    }

    [Fact]
    public void The_encoder_round_trips_exact_pixels()
    {
        var canvas = new Canvas(3, 2);
        canvas.Blend(0, 0, new Rgb(255, 0, 0));
        canvas.Blend(2, 1, new Rgb(10, 200, 30));
        // Half opacity gives a mixed colour; it is checked through the comparison with the canvas,
        // not against fixed numbers.
        canvas.Blend(1, 1, new Rgb(0, 0, 255), 0.5);

        var png = PngFile.Read(canvas.EncodePng());

        Assert.Equal((3, 2, 4), (png.Width, png.Height, png.Channels));
        Assert.Equal(canvas.Pixels.ToArray(), png.Pixels);
        Assert.Equal([255, 0, 0, 255], png.Pixels[..4]);
        // Pixel (2, 1) starts at (1 * 3 + 2) * 4 = 20, so this checks row order as well as colour.
        Assert.Equal([10, 200, 30, 255], png.Pixels[20..24]);
    }
}
