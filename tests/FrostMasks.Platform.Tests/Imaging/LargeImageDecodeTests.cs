using FrostMasks.Platform.Imaging;
using static FrostMasks.Platform.Tests.Imaging.TestImages;

namespace FrostMasks.Platform.Tests.Imaging;

/// <summary>Pictures many times larger than wanted are decoded row by row at a reduced size.</summary>
public sealed class LargeImageDecodeTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("large-img-").FullName;
    private readonly SkiaImageLoader loader = new();

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Theory]
    [InlineData("png", 4400, 3300, 1080, 810)]   // sampled by 4 (1100 × 825), then scaled
    [InlineData("png", 3241, 6480, 1080, 540)]   // portrait, an odd width: the last columns fall outside every block
    [InlineData("jpg", 8000, 6000, 1080, 810)]   // the codec's own 1/8 first, then sampled
    public void A_picture_far_larger_than_wanted_keeps_its_colours_in_place(string format, int w, int h, int maxSize, int shorter)
    {
        var bytes = format == "png" ? QuadrantPng(w, h) : QuadrantJpeg(w, h);
        var result = loader.Load(Write("big." + format, bytes), maxSize);

        Assert.True(result.Success, result.Error);
        var img = result.Image!;
        Assert.Equal(maxSize, Math.Max(img.Width, img.Height));
        Assert.Equal(shorter, Math.Min(img.Width, img.Height));
        // Well inside each quadrant, and the bottom-right corner pixel (the far end of the sampling).
        ColourAssert.Near(Red, img, img.Width / 4, img.Height / 4);
        ColourAssert.Near(Green, img, img.Width * 3 / 4, img.Height / 4);
        ColourAssert.Near(Blue, img, img.Width / 4, img.Height * 3 / 4);
        ColourAssert.Near(White, img, img.Width - 1, img.Height - 1);
    }

    [Fact]
    public void A_large_picture_cut_off_half_way_is_reported_as_incomplete()
    {
        // Noise keeps the data from compressing to nothing, so half the file is really half the rows.
        var noisy = Quadrants(4400, 3300);
        new Random(7).NextBytes(noisy.AsSpan(0, noisy.Length / 2));
        for (int i = 3; i < noisy.Length; i += 4) noisy[i] = 255;
        var png = new SkiaImageCodec().EncodePng(noisy, 4400, 3300);
        var result = loader.Load(Write("cut.png", png[..(png.Length / 3)]), 1080);

        Assert.False(result.Success);
        Assert.Contains("incomplete", result.Error);
    }

    [Fact]
    public void A_pipe_named_like_a_photo_is_refused_without_waiting_on_it()
    {
        var path = Path.Combine(dir, "photo.png");
        using (var mk = System.Diagnostics.Process.Start("mkfifo", path)!) { mk.WaitForExit(); Assert.Equal(0, mk.ExitCode); }
        var load = Task.Run(() => loader.Load(path, 1080));
        Assert.True(load.Wait(TimeSpan.FromSeconds(30)), "the loader waited on a named pipe");
        Assert.Contains("is not a regular file", load.Result.Error);
    }
}
