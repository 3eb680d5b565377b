/*
 * Decodes a screenshot, checks its exact size, then gathers distinct colours and luminance sums in
 * one pass over the pixels, so that blank, nearly black, nearly white or flat pictures fail.
 */
using StbImageSharp;
using Xunit.Abstractions;

namespace Karvesh.Window.Tests;

/// <summary>Checks on screenshots: a real scene has many colours, a middling brightness and contrast.</summary>
internal static class WindowAssert
{
    public static void LooksLikeAScene(string path, ITestOutputHelper output, int width = 1280, int height = 720)
    {
        var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        Assert.Equal(width, img.Width);
        Assert.Equal(height, img.Height);
        var colors = new HashSet<int>();
        double sum = 0, sumSq = 0;
        var n = img.Width * img.Height;
        for (var i = 0; i < n; i++)
        {
            int r = img.Data[i * 3], g = img.Data[i * 3 + 1], b = img.Data[i * 3 + 2];
            colors.Add(r << 16 | g << 8 | b);
            var l = 0.3 * r + 0.59 * g + 0.11 * b;
            sum += l;
            sumSq += l * l;
        }
        var mean = sum / n;
        // Variance is the mean of the squares minus the square of the mean, so no second pass is
        // needed: half the pixels at 0 and half at 200 give 20000 - 10000, a deviation of 100.
        var stdev = Math.Sqrt(sumSq / n - mean * mean);
        output.WriteLine($"{Path.GetFileName(path)}: distinct colours={colors.Count} mean luminance={mean:F1} stdev={stdev:F1}");
        Assert.True(colors.Count > 2000, $"only {colors.Count} distinct colours");
        Assert.InRange(mean, 30, 225);
        Assert.True(stdev > 15, $"flat image (stdev {stdev:F1})");
    }
}
