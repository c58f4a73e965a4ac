/*
 * Checks that GameRandom repeats its sequence for a given seed and keeps its integer and float
 * results within their ranges. Seeds are fixed, so a failure can be reproduced.
 */
namespace Velmora.Engine.Tests.Core;

public class RandomTests
{
    [Fact]
    public void SameSeedRepeatsAndDifferentSeedsDiffer()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var c = new GameRandom(43);
        // Stored as an array because the query is lazy: comparing it twice would otherwise draw
        // new numbers from the first generator.
        var sa = Enumerable.Range(0, 64).Select(_ => a.NextUInt()).ToArray();
        Assert.Equal(sa, Enumerable.Range(0, 64).Select(_ => b.NextUInt()));
        Assert.NotEqual(sa, Enumerable.Range(0, 64).Select(_ => c.NextUInt()));
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(1, 29)]
    [InlineData(-5, 5)]
    [InlineData(7, 7)]
    public void IntRangeStaysInsideAndCoversTheRange(int min, int max)
    {
        var r = new GameRandom(9);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++)
        {
            int v = r.Range(min, max);
            // The upper end is exclusive, except that an empty range such as 7 to 7 returns min.
            if (max > min) Assert.InRange(v, min, max - 1);
            else Assert.Equal(min, v);
            seen.Add(v);
        }
        // Range 1 to 29 must yield 28 distinct values, and 7 to 7 just one.
        Assert.Equal(Math.Max(1, max - min), seen.Count);
    }

    [Fact]
    public void FloatRangeIncludesItsEnds()
    {
        var r = new GameRandom(5);
        for (int i = 0; i < 10000; i++) Assert.InRange(r.Range(10f, 14f), 10f, 14f);
        // The upper limit is the largest float below 1, so a result of exactly 1 fails.
        for (int i = 0; i < 1000; i++) Assert.InRange(r.NextFloat(), 0f, 0.99999994f);
    }
}
