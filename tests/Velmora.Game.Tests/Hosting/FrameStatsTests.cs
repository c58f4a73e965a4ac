/*
 * Compares the summary that FrameStats keeps while frames stream in with an exact one taken from
 * the sorted values. Exact supplies the reference, and the theory feeds the same numbers to both
 * and allows the summary a small overshoot. The other tests cover frame times that are zero,
 * negative or not a number, and check that adding a frame allocates nothing.
 */
using Velmora.Game.Hosting;

namespace Velmora.Game.Tests.Hosting;

public class FrameStatsTests
{
    /// <summary>
    /// Nearest rank: the value at position ceil(q · n), less one for the zero-based index. With
    /// 1000 frames the median is sorted[499] and P99 is sorted[989]; with one frame both are
    /// sorted[0].
    /// </summary>
    static (double Median, double P99, double Max) Exact(double[] values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        double Pick(double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
        return (Pick(0.5), Pick(0.99), sorted[^1]);
    }

    [Theory]
    [InlineData(1, 0)]          // one frame: all three are that frame
    [InlineData(1000, 1)]       // a steady run with a few spikes
    [InlineData(100_000, 2)]    // frame times spread over four orders of magnitude
    public void MedianP99AndMaxMatchTheSortedFramesToWithinOnePercent(int n, int shape)
    {
        var rng = new Random(n + shape);
        var values = new double[n];
        for (int i = 0; i < n; i++)
            values[i] = shape switch
            {
                0 => 3.25,
                1 => rng.Next(50) == 0 ? 40 + rng.NextDouble() * 60 : 2 + rng.NextDouble(),
                _ => Math.Pow(10, rng.NextDouble() * 4 - 2),
            };
        var stats = new FrameStats();
        foreach (var v in values) stats.Add(v, 0);
        var (median, p99, max) = stats.Summary();
        var exact = Exact(values);
        Assert.Equal(exact.Max, max);
        // The estimate may lie above the exact value by one percent but not below it: for the
        // single 3.25 frame, 3.25 to 3.2825 passes.
        Assert.InRange(median, exact.Median, exact.Median * 1.01);
        Assert.InRange(p99, exact.P99, exact.P99 * 1.01);
    }

    [Fact]
    public void ZeroNegativeAndNotANumberFramesCountAsNothingAndAnEmptyRunIsAllZero()
    {
        var stats = new FrameStats();
        Assert.Equal((0.0, 0.0, 0.0), stats.Summary());
        stats.Add(0, 0);
        stats.Add(-1, 0);
        stats.Add(double.NaN, 0);
        stats.Add(5, 0);
        // The bad frames still count, as zeros: of 0, 0, 0, 5 the median is the second and P99 the
        // fourth.
        Assert.Equal((0.0, 5.0, 5.0), stats.Summary());
        Assert.Equal(4, stats.Count);
    }

    [Fact]
    public void AMillionFramesTakeNoMoreMemoryThanTheFirst()
    {
        var stats = new FrameStats();
        // One frame goes in before the first reading, so memory taken on first use is not counted.
        stats.Add(1, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1_000_000; i++) stats.Add(0.5 + (i % 997) * 0.01, 64);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        // The first frame brought 0 bytes, so the mean is 64,000,000 / 1,000,001, just under 64,
        // which rounds to 64 at no decimals.
        Assert.Equal(64.0, stats.MeanAllocBytes, 0);
    }
}
