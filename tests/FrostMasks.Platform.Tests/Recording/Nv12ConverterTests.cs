using FrostMasks.Platform.Recording;

namespace FrostMasks.Platform.Tests.Recording;

public class Nv12ConverterTests
{
    // The BT.601 studio-range rule, in real numbers.
    private static (double y, double u, double v) Bt601(double r, double g, double b) =>
        (16 + (65.481 * r + 128.553 * g + 24.966 * b) / 255, 128 + (-37.797 * r - 74.203 * g + 112 * b) / 255, 128 + (112 * r - 93.786 * g - 18.214 * b) / 255);

    // Vector widths are capped at what the processor has: on one without 512-bit steps those rows take 256.
    [Theory]
    [InlineData(540, 6, 512, false)] // 512-bit steps, the last one overlapping the one before
    [InlineData(540, 6, 256, false)] // 256-bit steps, the same
    [InlineData(540, 6, 0, false)]   // one pixel at a time
    [InlineData(64, 4, 512, false)]  // one whole step a row
    [InlineData(34, 2, 512, false)]  // too short for a 512-bit step: a 256-bit one and its overlap
    [InlineData(6, 2, 512, false)]   // too short for any step
    [InlineData(540, 6, 512, true)]  // rows bottom-up, as GL reads them back
    public void Every_pixel_and_every_block_follow_the_rule_within_one(int width, int height, int vectorBits, bool rowsBottomUp)
    {
        var random = new Random(width * 31 + height);
        var rgba = new byte[width * height * 4];
        random.NextBytes(rgba);
        // Extremes too: all black, all white, pure colours, where a bias or an overflow would show.
        byte[][] corners = [[0, 0, 0], [255, 255, 255], [255, 0, 0], [0, 255, 0], [0, 0, 255], [255, 255, 0], [0, 255, 255]];
        for (int i = 0; i < corners.Length && i * 2 + 1 < width; i++)
            for (int dy = 0; dy < 2; dy++)
                for (int dx = 0; dx < 2; dx++)
                    corners[i].CopyTo(rgba, ((dy * width) + i * 2 + dx) * 4);
        // The picture as handed over: upside down when its rows run bottom-up.
        var given = rowsBottomUp ? FlipRows(rgba, width, height) : rgba;
        var nv12 = new byte[Nv12Converter.Bytes(width, height)];

        Nv12Converter.FromRgba(given, width, height, nv12, rowsBottomUp, vectorBits);

        // Every way of stepping gives the very bytes of the one-pixel-at-a-time rule.
        var byPixel = new byte[nv12.Length];
        Nv12Converter.FromRgba(rgba, width, height, byPixel, rowsBottomUp: false, vectorBits: 0);
        Assert.Equal(byPixel, nv12);

        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                var expected = Bt601(rgba[i], rgba[i + 1], rgba[i + 2]).y;
                Assert.True(Math.Abs(nv12[y * width + x] - expected) <= 1, $"luma at {x},{y}: {nv12[y * width + x]}, expected {expected:0.0}");
            }
        for (int by = 0; by < height / 2; by++)
            for (int bx = 0; bx < width / 2; bx++)
            {
                double r = 0, g = 0, b = 0;
                foreach (var (dx, dy) in new[] { (0, 0), (1, 0), (0, 1), (1, 1) })
                {
                    int i = (((by * 2 + dy) * width) + bx * 2 + dx) * 4;
                    r += rgba[i] / 4.0; g += rgba[i + 1] / 4.0; b += rgba[i + 2] / 4.0;
                }
                var (_, u, v) = Bt601(r, g, b);
                int at = width * height + by * width + bx * 2;
                Assert.True(Math.Abs(nv12[at] - u) <= 1, $"U of block {bx},{by}: {nv12[at]}, expected {u:0.0}");
                Assert.True(Math.Abs(nv12[at + 1] - v) <= 1, $"V of block {bx},{by}: {nv12[at + 1]}, expected {v:0.0}");
            }
    }

    private static byte[] FlipRows(byte[] rgba, int width, int height)
    {
        var flipped = new byte[rgba.Length];
        for (int y = 0; y < height; y++) rgba.AsSpan(y * width * 4, width * 4).CopyTo(flipped.AsSpan((height - 1 - y) * width * 4));
        return flipped;
    }
}
