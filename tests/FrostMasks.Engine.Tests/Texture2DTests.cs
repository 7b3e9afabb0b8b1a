/*
 * Checks how Texture2D lays out, samples and copies its pixels. Rows are stored bottom up, and the
 * flip to top-down order happens where pixels go to or come from a codec. Numbered pictures carry
 * their own coordinates as colours, so a value read back tells where it came from. Two small fakes
 * take the place of the render backend and the image codec and record what they were given. The
 * codec is a static property shared by the whole process, so the test that swaps it must put the
 * old one back.
 */
using FrostMasks.Engine.Rendering;

namespace FrostMasks.Engine.Tests;

public class Texture2DTests
{
    /// <summary>
    /// Red holds x and green holds y, so the pixel at (2, 1) is (2, 1, 0, 255). The casts to byte
    /// wrap above 255, so the coordinates are unique only up to 256 x 256.
    /// </summary>
    private static Texture2D Numbered(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel32(x, y, new Color32((byte)x, (byte)y, 0, 255));
        return t;
    }

    [Fact]
    public void Row_0_is_the_bottom_and_top_down_copies_flip_it()
    {
        var t = Numbered(3, 2);
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, t.pixels[..4]);        // (0,0) first in memory
        var top = t.ToTopDown();
        Assert.Equal(new byte[] { 0, 1, 0, 255 }, top[..4]);             // the top row first in a file
        Assert.Equal(t.pixels, Texture2D.FromTopDown(3, 2, top).pixels);
        Assert.Equal(new Color32(2, 1, 0, 255), t.GetPixel32(5, 9));     // reads clamp to the edge
        t.SetPixel32(-1, 0, new Color32(9, 9, 9, 9));                     // writes outside are ignored
        Assert.Equal(Numbered(3, 2).pixels, t.pixels);
    }

    /// <summary>
    /// A coordinate maps to u * width - 0.5, clamped to the picture. On the 4 x 2 picture u = 0.5
    /// gives 1.5, halfway between columns 1 and 2, and v = 0.5 gives 0.5. At u = 1 the result of
    /// 3.5 is clamped to column 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, 1f, 3f, 1f)]
    [InlineData(0.5f, 0.5f, 1.5f, 0.5f)]
    [InlineData(0.125f, 0.25f, 0f, 0f)]  // the centre of texel (0,0)
    public void Bilinear_samples_are_taken_at_texel_centres(float u, float v, float red, float green)
    {
        var t = Numbered(4, 2);
        var c = t.GetPixelBilinear(u, v);
        // Four decimals are enough here: one colour step is 1/255, about 0.0039, so even half a
        // step shows.
        Assert.Equal(red / 255f, c.r, 4);
        Assert.Equal(green / 255f, c.g, 4);
    }

    private sealed class GridBackend : IRenderBackend
    {
        public (int x, int y, int w, int h) asked;
        /// <summary>
        /// Each pixel gets its own screen position as red and green, with the lowest row first, and
        /// the request is kept so the test can see the exact rectangle.
        /// </summary>
        public byte[] ReadScreenPixels(int x, int y, int width, int height)
        {
            asked = (x, y, width, height);
            var o = new byte[width * height * 4];
            for (int r = 0; r < height; r++)
                for (int c = 0; c < width; c++) { o[(r * width + c) * 4] = (byte)(x + c); o[(r * width + c) * 4 + 1] = (byte)(y + r); o[(r * width + c) * 4 + 3] = 255; }
            return o;
        }
        public byte[] RenderCameraPixels(Camera camera, int width, int height) => throw new NotSupportedException();
        public (float width, float height) MeasureText(string text, float fontSize, bool bold) => (0, 0);
    }

    [Fact]
    public void ReadPixels_copies_the_screen_rectangle_to_the_destination_and_clips_at_the_edges()
    {
        var backend = new GridBackend();
        var t = new Texture2D(4, 4);
        // The 3 x 3 block starts at (2, 1) in a 4 x 4 texture, so its last column would be x = 4
        // and is dropped, while the backend is still asked for the full rectangle. Pixel (3, 3) is
        // 1 right and 2 up in the block, hence (101, 202).
        t.ReadPixels(new Rect(100, 200, 3, 3), 2, 1, backend);
        Assert.Equal((100, 200, 3, 3), backend.asked);
        Assert.Equal(new Color32(100, 200, 0, 255), t.GetPixel32(2, 1));
        Assert.Equal(new Color32(101, 202, 0, 255), t.GetPixel32(3, 3));
        Assert.Equal(new Color32(0, 0, 0, 0), t.GetPixel32(1, 1));      // left of the destination: untouched
        Assert.Equal(new Color32(0, 0, 0, 0), t.GetPixel32(2, 0));      // below it: untouched
    }

    private sealed class RecordingCodec : ITextureCodec
    {
        public byte[]? encoded;
        public byte[] EncodePng(byte[] rgbaTopDown, int width, int height) { encoded = rgbaTopDown; return new byte[] { 1 }; }
        public byte[] EncodeJpeg(byte[] rgbaTopDown, int width, int height, int quality) => EncodePng(rgbaTopDown, width, height);
        /// <summary>
        /// Returns the bytes of the last encode with a fixed size of 3 x 2, so a picture of that
        /// size must be encoded first. An empty file stands for one that cannot be decoded.
        /// </summary>
        public (byte[] rgbaTopDown, int width, int height)? Decode(byte[] file) => file.Length == 0 ? null : (encoded!, 3, 2);
    }

    [Fact]
    public void Encoding_hands_the_codec_top_down_rows_and_decoding_turns_them_back()
    {
        var codec = new RecordingCodec();
        var before = Texture2D.Codec;
        Texture2D.Codec = codec;
        try
        {
            var t = Numbered(3, 2);
            t.EncodeToPNG();
            Assert.Equal(t.ToTopDown(), codec.encoded);
            // Starts at 1 x 1, so the load has to change the size as well as the pixels.
            var loaded = new Texture2D(1, 1);
            var version = loaded.version;
            Assert.True(loaded.LoadImage(new byte[] { 1 }));
            Assert.Equal((3, 2), (loaded.width, loaded.height));
            Assert.Equal(t.pixels, loaded.pixels);
            Assert.True(loaded.version > version);
            Assert.False(loaded.LoadImage(Array.Empty<byte>()));
            Assert.Equal((3, 2), (loaded.width, loaded.height)); // a failed load leaves the picture
        }
        finally { Texture2D.Codec = before; }
    }
}
