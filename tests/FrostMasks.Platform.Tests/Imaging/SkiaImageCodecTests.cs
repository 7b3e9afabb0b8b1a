/*
 * Checks the codec by encoding raw RGBA pixels and decoding the result again. PNG must return the
 * same bytes, while JPEG is compared within a tolerance because it loses detail. Decoding here
 * applies no size limit.
 */
using FrostMasks.Platform.Imaging;

namespace FrostMasks.Platform.Tests.Imaging;

public class SkiaImageCodecTests
{
    private readonly SkiaImageCodec codec = new();

    [Fact]
    public void Png_round_trip_keeps_every_pixel_including_straight_alpha()
    {
        var rgba = new byte[5 * 3 * 4];
        // A fixed seed gives the same pixels on each run, so a failure can be repeated.
        var random = new Random(7);
        random.NextBytes(rgba);
        rgba[3] = 0; rgba[7] = 1; rgba[11] = 10; // faint alpha is where premultiplying would lose colour

        var decoded = codec.Decode(codec.EncodePng(rgba, 5, 3));

        Assert.True(decoded.Success, decoded.Error);
        Assert.Equal((5, 3), (decoded.Image!.Width, decoded.Image.Height));
        for (int i = 0; i < rgba.Length; i += 4)
        {
            if (rgba[i + 3] == 0) continue; // colour under full transparency is undefined
            Assert.Equal(rgba.AsSpan(i, 4).ToArray(), decoded.Image.Pixels.AsSpan(i, 4).ToArray());
        }
    }

    [Fact]
    public void Jpeg_encodes_a_decodable_opaque_picture()
    {
        var jpeg = codec.EncodeJpeg(TestImages.Quadrants(64, 32), 64, 32, 90);

        Assert.Equal(ImageFileFormat.Jpeg, ImageFormatSniffer.Detect(jpeg));
        var image = codec.Decode(jpeg).Image!;
        ColourAssert.Near(TestImages.Red, image, 0, 0);
        ColourAssert.Near(TestImages.White, image, 63, 31);
        // JPEG stores no alpha, so the decoder has to fill it in as 255.
        Assert.Equal(255, image.Pixels[3]);
    }

    [Fact]
    public void Decode_keeps_the_full_size()
    {
        var image = codec.Decode(TestImages.QuadrantJpeg(2000, 1500, 70)).Image!;

        Assert.Equal((2000, 1500), (image.Width, image.Height));
    }

    [Fact]
    public void Encoding_a_short_buffer_is_refused()
    {
        // A 4 × 4 picture needs 4 × 4 × 4 = 64 bytes, so 10 must be rejected rather than read past
        // the end.
        Assert.Throws<ArgumentException>(() => codec.EncodePng(new byte[10], 4, 4));
    }
}
