/*
 * Checks the frame time statistics: median, percentiles, frame rate, warm-up, the ring of recent
 * samples and rejected input. Times go in as seconds and come out as milliseconds, and most tests
 * fill a recorder through Of.
 */
using Tapslide.Platform;
using Tapslide.Tests.Fixtures;

namespace Tapslide.Tests;

public sealed class FrameStatsTests
{
    /// <summary>
    /// The capacity of 64 exceeds each list used here, so no sample is overwritten.
    /// </summary>
    static FrameStats Of(params float[] ms)
    {
        var s = new FrameStats(64);
        foreach (var m in ms) s.Add(m / 1000f);
        return s;
    }

    [Theory]
    [InlineData(new float[] { 10 }, 10)]
    [InlineData(new float[] { 30, 10, 20 }, 20)]
    [InlineData(new float[] { 40, 10, 20, 30 }, 25)]
    [InlineData(new float[] { 16, 16, 16, 100 }, 16)]
    public void The_median_is_the_middle_frame_or_the_mean_of_the_middle_two(float[] ms, double expected)
        => Assert.Equal(expected, Of(ms).MedianMs(), 3);

    /// <summary>
    /// With ten samples, p90 is rank 9 and p99 rounds up to rank 10. Out of range values settle on
    /// the first or last sample.
    /// </summary>
    [Theory]
    // Nearest rank: the smallest sample with at least p% of the samples at or below it.
    [InlineData(99, 100)]
    [InlineData(90, 9)]
    [InlineData(50, 5)]
    [InlineData(0, 1)]
    [InlineData(100, 100)]
    [InlineData(150, 100)]
    public void Percentiles_use_the_nearest_rank(double p, double expected)
        => Assert.Equal(expected, Of(1, 2, 3, 4, 5, 6, 7, 8, 9, 100).PercentileMs(p), 3);

    [Fact]
    public void Warm_up_frames_are_left_out()
    {
        var s = new FrameStats(16, warmupFrames: 2);
        s.Add(0.5f); s.Add(0.5f); s.Add(0.010f); s.Add(0.020f);
        Assert.Equal(4, s.TotalFrames);
        Assert.Equal(2, s.Count);
        Assert.Equal(15, s.MedianMs(), 3);
    }

    [Fact]
    public void A_full_ring_keeps_the_latest_frames()
    {
        // Seven frames into four slots leave the last four, so even the maximum is 10.
        var s = new FrameStats(4);
        foreach (var ms in new float[] { 100, 100, 100, 10, 10, 10, 10 }) s.Add(ms / 1000f);
        Assert.Equal(4, s.Count);
        Assert.Equal(10, s.PercentileMs(100), 3);
    }

    [Fact]
    public void Times_that_are_not_frames_are_ignored()
    {
        // Rejected times count neither as samples nor in the total.
        var s = Of(10);
        s.Add(float.NaN); s.Add(-1f); s.Add(float.PositiveInfinity);
        Assert.Equal(1, s.Count);
        Assert.Equal(1, s.TotalFrames);
    }

    [Fact]
    public void No_frames_give_zeros_rather_than_a_division_by_zero()
    {
        var s = new FrameStats(8);
        Assert.Equal(0, s.MedianMs());
        Assert.Equal(0, s.PercentileMs(99));
        Assert.Equal(0, s.MedianFps());
        Assert.Equal(0, s.MeanMs());
    }

    [Fact]
    public void Median_fps_is_the_rate_of_the_median_frame()
        => Assert.Equal(62.5, Of(16, 16, 40).MedianFps(), 3);

    [Fact]
    public void Recording_allocates_nothing()
    {
        // A thousand more samples wrap the ring of 256 several times, so overwriting is measured
        // too.
        var s = new FrameStats(256);
        s.Add(0.01f);
        Assert.Equal(0, Allocations.Least(() => { for (int i = 0; i < 1000; i++) s.Add(0.016f); }));
    }
}
