using FrostMasks.App.face;
using FrostMasks.Engine;

namespace FrostMasks.App.Tests.Face;

public class ResampleAndCropTests
{
    private static Texture2D Noise(int w, int h, int seed)
    {
        var rnd = new Random(seed);
        var t = new Texture2D(w, h);
        rnd.NextBytes(t.pixels);
        return t;
    }

    private static Color32 At(Texture2D t, int x, int y) => t.GetPixel32(x, y);

    [Theory]
    // A portrait screenshot cut to a square: factor 1, the middle 1080 rows (offset 420).
    [InlineData(1080, 1920, 1080, 1080, 1, 0, 420)]
    // A wide picture halved: factor 0.5, offset 500 columns, every second source pixel.
    [InlineData(2000, 1000, 500, 500, 2, 500, 0)]
    // Odd sizes: 9 × 21 to 9 × 9 keeps rows 6..14 ((21 - 9) / 2 = 6).
    [InlineData(9, 21, 9, 9, 1, 0, 6)]
    // 21 × 9 to 3 × 3: factor 1/3, offset (21 - 9) / 2 = 6 columns, every third pixel.
    [InlineData(21, 9, 3, 3, 3, 6, 0)]
    public void Whole_step_cases_copy_source_pixels_exactly(int w, int h, int tw, int th, int step, int xOffset, int yOffset)
    {
        var src = Noise(w, h, w * 31 + h);
        var dst = ImagesController.ResampleAndCrop(src, tw, th);
        Assert.Equal((tw, th), (dst.width, dst.height));
        Assert.True(dst.mipmaps);
        for (int y = 0; y < th; y += Math.Max(1, th / 37))
            for (int x = 0; x < tw; x += Math.Max(1, tw / 41))
                Assert.Equal(At(src, xOffset + step * x, yOffset + step * y), At(dst, x, y));
    }

    /// <summary>Red grows by 30 per column and green by 40 per row, so a bilinear mix is exact.</summary>
    private static Texture2D Gradient(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel32(x, y, new Color32((byte)(30 * x), (byte)(40 * y), 7, 255));
        return t;
    }

    [Theory]
    // 4 × 4 to 3 × 3 (factor 0.75): source (1.333, 2.667) mixes four neighbours: 40, 106.67 → 107.
    [InlineData(4, 4, 3, 3, 1, 2, 40, 107)]
    // 7 × 5 to 3 × 3: factor 0.6, xOffset 1: source (4.333, 3.333) → 130, 133.33 → 133.
    [InlineData(7, 5, 3, 3, 2, 2, 130, 133)]
    // Up-scaling 4 × 4 to 8 × 8: the last column and row read past the edge and are clamped to it.
    [InlineData(4, 4, 8, 8, 7, 7, 90, 120)]
    [InlineData(4, 4, 8, 8, 3, 5, 45, 100)]
    public void Between_pixels_the_four_neighbours_mix_and_edges_clamp(int w, int h, int tw, int th, int x, int y, int red, int green)
    {
        var dst = ImagesController.ResampleAndCrop(Gradient(w, h), tw, th);
        var c = At(dst, x, y);
        Assert.Equal((red, green, 7, 255), (c.r, c.g, c.b, c.a));
    }

    [Fact]
    public void Exact_halves_round_to_the_even_byte()
    {
        // 2 × 1 to 4 × 2 (factor 2): target column 1 sits at source 0.5, halfway between the two pixels.
        var src = new Texture2D(2, 1);
        src.SetPixel32(0, 0, new Color32(0, 2, 254, 255));
        src.SetPixel32(1, 0, new Color32(1, 3, 255, 255));
        var c = At(ImagesController.ResampleAndCrop(src, 4, 2), 1, 0);
        // 0.5 → 0, 2.5 → 2, 254.5 → 254: every half goes to the even neighbour, never up by habit.
        Assert.Equal((0, 2, 254), (c.r, c.g, c.b));
    }
}
