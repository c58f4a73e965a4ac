using Velmora.Desktop.Backends;

namespace Velmora.Desktop.Tests;

/// <summary>The mipmap levels made before upload: raylib's layout (each level after the last, halved down to 1×1)
/// and each pixel the mean of the 2×2 above it.</summary>
public class MipmapChainTests
{
    [Theory]
    // width, height, levels, why
    [InlineData(4, 4, 3, "4×4, 2×2, 1×1")]
    [InlineData(8, 2, 4, "a wide picture halves its width down to 1 while the height stays at 1")]
    [InlineData(5, 3, 3, "odd sizes round down: 5×3, 2×1, 1×1")]
    [InlineData(1, 1, 1, "a single pixel has no smaller level")]
    public void TheChainHoldsEveryLevelOneAfterTheOther(int width, int height, int levels, string why)
    {
        var pixels = new byte[width * height * 4];
        new Random(width * 31 + height).NextBytes(pixels);
        var chain = RaylibTextures.WithMipmaps(pixels, width, height, out int got);
        Assert.True(levels == got, why + ": " + got + " levels");
        long size = 0;
        for (int w = width, h = height, l = 0; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) size += w * h * 4;
        Assert.True(size == chain.Length, why + ": " + chain.Length + " bytes");
        Assert.Equal(pixels, chain.Take(pixels.Length));
    }

    [Fact]
    public void EachSmallerPixelIsTheRoundedMeanOfTheFourAboveIt()
    {
        // 2×2 of one channel pattern (alpha 0, 255, 255, 0 -> 127.5 rounds to 128), white elsewhere.
        byte[] pixels =
        {
            255, 255, 255, 0,     10, 20, 30, 255,
            30, 20, 10, 255,      255, 255, 255, 0,
        };
        var chain = RaylibTextures.WithMipmaps(pixels, 2, 2, out int levels);
        Assert.Equal(2, levels);
        Assert.Equal(new byte[] { (255 + 10 + 30 + 255 + 2) / 4, (255 + 20 + 20 + 255 + 2) / 4, (255 + 30 + 10 + 255 + 2) / 4, 128 }, chain.Skip(16));
    }
}
