using FrostMasks.Desktop.Rendering;
using FrostMasks.Engine;

namespace FrostMasks.Desktop.Tests;

public sealed class OvalPictureTests
{
    [Fact]
    public void A_picture_in_an_oval_image_is_cut_to_the_ellipse_and_keeps_its_colours()
    {
        // A face picture: left half red, right half blue (rows bottom-up, as textures keep them).
        var face = new Texture2D(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                face.SetPixel32(x, y, x < 32 ? new Color32(220, 20, 30, 255) : new Color32(20, 40, 220, 255));
        var px = UiRenderer.OvalPixels(face, new Rect(0, 0, 64, 64), 100, 80);
        (byte r, byte g, byte b, byte a) At(int x, int y) { int i = (y * 100 + x) * 4; return (px[i], px[i + 1], px[i + 2], px[i + 3]); }
        foreach (var (x, y) in new[] { (0, 0), (99, 0), (0, 79), (99, 79), (8, 8) }) Assert.Equal(0, At(x, y).a);
        Assert.Equal((220, 20, 30, 255), ((int)At(25, 40).r, (int)At(25, 40).g, (int)At(25, 40).b, (int)At(25, 40).a));
        Assert.Equal((20, 40, 220, 255), ((int)At(75, 40).r, (int)At(75, 40).g, (int)At(75, 40).b, (int)At(75, 40).a));
        // The rim itself is soft, neither clear nor solid.
        Assert.InRange(At(50, 0).a, 1, 254);
    }
}
