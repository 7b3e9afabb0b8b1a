using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Tests.Imaging;

internal static class ColourAssert
{
    /// <summary>JPEG is lossy: a colour counts as the same within a small distance per channel.</summary>
    public static void Near((byte R, byte G, byte B) expected, RgbaImage image, int x, int y, int tolerance = 24)
    {
        int i = (y * image.Width + x) * 4;
        var p = image.Pixels;
        bool near = Math.Abs(p[i] - expected.R) <= tolerance && Math.Abs(p[i + 1] - expected.G) <= tolerance && Math.Abs(p[i + 2] - expected.B) <= tolerance;
        Assert.True(near, $"pixel ({x}, {y}) is ({p[i]}, {p[i + 1]}, {p[i + 2]}), expected about {expected}");
    }
}
