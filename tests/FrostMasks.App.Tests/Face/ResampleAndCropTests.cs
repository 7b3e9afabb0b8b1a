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

    /// <summary>The rule written out plainly, one pixel and one channel at a time.</summary>
    private static byte[] Rule(Texture2D source, int targetWidth, int targetHeight)
    {
        int w = source.width, h = source.height;
        float sourceAspect = (float)w / h, targetAspect = (float)targetWidth / targetHeight;
        float factor;
        int xOffset = 0, yOffset = 0;
        if (sourceAspect > targetAspect) { factor = (float)targetHeight / h; xOffset = (int)((w - targetAspect * h) * 0.5f); }
        else { factor = (float)targetWidth / w; yOffset = (int)((h - w / targetAspect) * 0.5f); }
        static float Lerp(float a, float b, float t) => a + (b - a) * t;
        var src = source.pixels;
        var dst = new byte[targetWidth * targetHeight * 4];
        for (int y = 0; y < targetHeight; y++)
            for (int x = 0; x < targetWidth; x++)
            {
                float px = Math.Clamp(xOffset + x / factor, 0, w - 1), py = Math.Clamp(yOffset + y / factor, 0, h - 1);
                int x1 = (int)MathF.Floor(px), x2 = (int)MathF.Ceiling(px), y1 = (int)MathF.Floor(py), y2 = (int)MathF.Ceiling(py);
                float fx = px - x1, fy = py - y1;
                for (int ch = 0; ch < 4; ch++)
                {
                    float c11 = src[(x1 + w * y1) * 4 + ch] / 255f, c12 = src[(x1 + w * y2) * 4 + ch] / 255f;
                    float c21 = src[(x2 + w * y1) * 4 + ch] / 255f, c22 = src[(x2 + w * y2) * 4 + ch] / 255f;
                    float v = Lerp(Lerp(c11, c12, fy), Lerp(c21, c22, fy), fx);
                    dst[(x + y * targetWidth) * 4 + ch] = (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);
                }
            }
        return dst;
    }

    [Theory]
    [InlineData(1080, 1920, 1080, 1080)]  // the face screen's portrait screenshot, whole steps
    [InlineData(1080, 1920, 540, 540)]
    [InlineData(37, 53, 20, 20)]          // uneven factors: every pixel a mix of four
    [InlineData(53, 37, 16, 9)]
    [InlineData(10, 10, 23, 17)]          // up-scaling, clamped at the far edges
    [InlineData(640, 480, 300, 300)]      // large enough to be shared out among the cores
    [InlineData(301, 300, 300, 300)]      // one column to crop: offset 0, factor just under 1
    public void Every_byte_is_the_one_the_rule_gives_pixel_by_pixel(int w, int h, int tw, int th)
    {
        var src = Noise(w, h, w * 7 + h * 3 + tw);
        var expected = Rule(src, tw, th);
        var got = ImagesController.ResampleAndCrop(src, tw, th).pixels;
        Assert.Equal(expected.Length, got.Length);
        for (int i = 0; i < expected.Length; i++)
            if (expected[i] != got[i]) Assert.Fail($"byte {i} (pixel {i / 4 % tw}, {i / 4 / tw}, channel {i % 4}): {got[i]}, the rule gives {expected[i]}");
    }
}
