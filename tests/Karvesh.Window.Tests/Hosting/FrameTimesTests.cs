using Karvesh.Hosting;

namespace Karvesh.Window.Tests.Hosting;

/// <summary>The window run's frame-time figures.</summary>
public sealed class FrameTimesTests
{
    [Theory]
    // frames (ms), median, p95
    [InlineData(new[] { 16.7 }, 16.75, 16.75)]
    [InlineData(new[] { 10.0, 20.0 }, 10.05, 20.05)]
    // Nineteen smooth frames and one hitch: the hitch is the 95th percentile's only from the twentieth frame on.
    [InlineData(new[] { 16.0, 16.0, 16.0, 16.0, 16.0, 16.0, 16.0, 16.0, 16.0, 16.0, 16.0, 16.0, 16.0, 16.0, 16.0, 16.0, 16.0, 16.0, 16.0, 90.0 }, 16.05, 16.05)]
    [InlineData(new[] { 16.0, 16.0, 16.0, 16.0, 16.0, 16.0, 16.0, 16.0, 16.0, 16.0, 16.0, 16.0, 16.0, 16.0, 16.0, 16.0, 16.0, 16.0, 90.0, 90.0 }, 16.05, 90.05)]
    public void Median_and_p95_are_the_frames_at_those_ranks(double[] frames, double median, double p95)
    {
        var t = new FrameTimes();
        foreach (var f in frames) t.Add(f);
        Assert.Equal(median, t.Percentile(0.5), 3);
        Assert.Equal(p95, t.Percentile(0.95), 3);
    }

    [Fact]
    public void A_frame_past_the_last_bucket_counts_at_its_own_length_and_no_frames_read_as_zero()
    {
        var t = new FrameTimes();
        Assert.Equal(0, t.Percentile(0.5));
        t.Add(5000);
        t.Add(double.NaN);
        Assert.Equal(1, t.Count);
        Assert.Equal(5000, t.Percentile(0.95));
    }
}
