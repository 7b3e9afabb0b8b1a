/*
 * Paints every background and checks its size, opacity and detail, and that the pictures differ
 * from each other. Each one is also written as a PNG to a stage-shots folder beside the test
 * binaries, so that a person can look at it.
 */
using FrostMasks.App.content.backgrounds;
using FrostMasks.Engine;

namespace FrostMasks.App.Tests.Stage;

public class BackgroundPainterTests
{
    [Fact]
    public void Every_background_is_a_full_opaque_portrait_picture_of_its_own()
    {
        var outDir = Path.Combine(AppContext.BaseDirectory, "stage-shots");
        Directory.CreateDirectory(outDir);
        var seen = new List<Color>();
        for (int k = 0; k < BackgroundPainter.Count; k++)
        {
            var t = BackgroundPainter.Get(k);
            Assert.Equal((BackgroundPainter.Width, BackgroundPainter.Height), (t.width, t.height));
            Assert.All(new[] { (0, 0), (t.width - 1, t.height - 1), (t.width / 2, t.height / 2), (5, t.height - 5) },
                p => Assert.Equal(255, t.GetPixel32(p.Item1, p.Item2).a));
            // Each picture has detail, not a flat fill.
            var distinct = Enumerable.Range(0, 400).Select(i => t.GetPixel32(i * 37 % t.width, i * 53 % t.height)).Distinct().Count();
            // A flat fill would give one colour, so more than 60 in 400 scattered samples needs
            // real detail.
            Assert.True(distinct > 60, $"background {k + 1} has only {distinct} distinct colours in 400 samples");
            // One pixel stands for each picture, so two backgrounds with exactly the same colour
            // at this point fail the final check.
            seen.Add(t.GetPixel(t.width / 2, t.height * 3 / 4));
            File.WriteAllBytes(Path.Combine(outDir, $"background_{k + 1}.png"), Encode(t));
        }
        Assert.Equal(seen.Count, seen.Distinct().Count());
    }

    private static byte[] Encode(Texture2D t)
    {
        using var bmp = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(t.width, t.height, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul));
        // ToTopDown reverses the row order, because the engine stores the bottom row first while
        // the bitmap starts at the top.
        System.Runtime.InteropServices.Marshal.Copy(t.ToTopDown(), 0, bmp.GetPixels(), t.pixels.Length);
        return bmp.Encode(SkiaSharp.SKEncodedImageFormat.Png, 90).ToArray();
    }
}
