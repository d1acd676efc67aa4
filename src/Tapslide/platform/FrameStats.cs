#nullable enable

namespace Tapslide.Platform;

/// <summary>
/// Frame times of a run: a fixed ring of the most recent samples (no allocation while recording), and
/// median and percentiles over them. The first <c>warmupFrames</c> samples are ignored, so shader
/// compiles and first uploads do not count as the game's frame rate.
/// </summary>
public sealed class FrameStats
{
    readonly float[] ring;
    readonly int warmup;
    int next, stored;
    long seen;

    public FrameStats(int capacity = 1 << 17, int warmupFrames = 0)
    {
        if (capacity <= 0) throw new ArgumentOutOfRangeException(nameof(capacity));
        ring = new float[capacity];
        warmup = Math.Max(0, warmupFrames);
    }

    /// <summary>Every sample offered, warm-up included.</summary>
    public long TotalFrames => seen;
    /// <summary>Samples the statistics are taken over.</summary>
    public int Count => stored;

    /// <summary>Adds one frame time in seconds. Negative or non-finite times are not frames and are ignored.</summary>
    public void Add(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) return;
        seen++;
        if (seen <= warmup) return;
        ring[next] = seconds;
        next = (next + 1) % ring.Length;
        if (stored < ring.Length) stored++;
    }

    /// <summary>Nearest-rank percentile in milliseconds (p in 0..100); 0 with no samples.</summary>
    public double PercentileMs(double p)
    {
        if (stored == 0) return 0;
        var sorted = Sorted();
        return NearestRank(sorted, p) * 1000.0;
    }

    /// <summary>Median in milliseconds: the middle sample, or the mean of the two middle ones.</summary>
    public double MedianMs()
    {
        if (stored == 0) return 0;
        var s = Sorted();
        int n = s.Length;
        return (n % 2 == 1 ? s[n / 2] : (s[n / 2 - 1] + (double)s[n / 2]) / 2.0) * 1000.0;
    }

    /// <summary>Frames per second at the median frame time; 0 with no samples or a zero median.</summary>
    public double MedianFps()
    {
        double m = MedianMs();
        return m > 0 ? 1000.0 / m : 0;
    }

    public double MeanMs()
    {
        if (stored == 0) return 0;
        double sum = 0;
        for (int i = 0; i < stored; i++) sum += ring[i];
        return sum / stored * 1000.0;
    }

    static double NearestRank(float[] sorted, double p)
    {
        p = Math.Clamp(double.IsNaN(p) ? 50 : p, 0, 100);
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank, 1, sorted.Length) - 1];
    }

    float[] Sorted()
    {
        var s = new float[stored];
        Array.Copy(ring, s, stored);
        Array.Sort(s);
        return s;
    }
}
