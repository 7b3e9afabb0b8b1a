/*
 * Builds PNG files byte by byte and checks that the loader shrinks them with their colours and
 * transparency in place. `Png` writes the chunks itself and passes each pixel row through
 * `Filter`, so the colour type and the row filter are chosen here and not left to an encoder. The
 * theory saves a 2400 × 1800 picture in the test's own folder, loads it with a limit of 1080 and
 * samples one pixel inside each quadrant. `Colours` and `Quadrant` tie both halves together: the
 * same index picks the colour to write and the colour to expect.
 */
using System.IO.Compression;
using FrostMasks.Platform.Imaging;
using static FrostMasks.Platform.Tests.Imaging.TestImages;

namespace FrostMasks.Platform.Tests.Imaging;

/// <summary>Large PNGs of every plain colour type, each row with another filter, read row by row and reduced.</summary>
public sealed class PngVariantsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("png-variants-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The order must match the numbers `Quadrant` returns, and it is also the palette order, so
    /// for colour type 3 a pixel's byte is simply its quadrant index.
    /// </summary>
    private static readonly (byte R, byte G, byte B)[] Colours = [Red, Green, Blue, White];

    /// <summary>Quadrant index of a pixel: 0 top-left, 1 top-right, 2 bottom-left, 3 bottom-right.</summary>
    private static int Quadrant(int x, int y, int w, int h) => (x < w / 2 ? 0 : 1) + (y < h / 2 ? 0 : 2);

    private static byte[] Png(int w, int h, int colorType)
    {
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        void Chunk(string type, byte[] data)
        {
            // The checksum covers the type and the data, while the length written before them
            // counts the data alone.
            var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            file.Write(BigEndian(data.Length)); file.Write(body); file.Write(BigEndian((int)Crc(body)));
        }
        Chunk("IHDR", [.. BigEndian(w), .. BigEndian(h), 8, (byte)colorType, 0, 0, 0]);
        if (colorType == 3) Chunk("PLTE", Colours.SelectMany(c => new[] { c.R, c.G, c.B }).ToArray());
        using var z = new MemoryStream();
        // The compressor has to be closed before `z` is read, because closing it writes the last
        // block and the zlib checksum.
        using (var deflate = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true))
        {
            // PNG treats the row above the first as all zeros, which a new array already is.
            var prev = new byte[w * channels];
            for (int y = 0; y < h; y++)
            {
                var raw = new byte[w * channels];
                for (int x = 0; x < w; x++)
                {
                    int q = Quadrant(x, y, w, h);
                    var c = Colours[q];
                    byte grey = (byte)((c.R + c.G + c.B) / 3), alpha = (byte)(q == 3 ? 128 : 255);
                    byte[] px = colorType switch
                    {
                        0 => [grey], 2 => [c.R, c.G, c.B], 3 => [(byte)q], 4 => [grey, alpha], _ => [c.R, c.G, c.B, alpha],
                    };
                    px.CopyTo(raw, x * channels);
                }
                // Rows cycle through filters 0 to 4, so a decoder that gets one of them wrong
                // spoils every fifth row and the rows predicted from it.
                int filter = y % 5;
                deflate.WriteByte((byte)filter);
                deflate.Write(Filter(filter, raw, prev, channels));
                prev = raw;
            }
        }
        Chunk("IDAT", z.ToArray());
        Chunk("IEND", []);
        return file.ToArray();

        static byte[] BigEndian(int v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];
        static uint Crc(byte[] bytes)
        {
            uint crc = 0xFFFFFFFF;
            foreach (byte b in bytes) { crc ^= b; for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1; }
            return ~crc;
        }
    }

    /// <summary>
    /// Stores each byte as its difference from a prediction made from unfiltered neighbours: `a` to
    /// the left, `b` above, `c` above left. `bpp` is bytes per pixel, so a byte is compared with
    /// the same channel of the previous pixel.
    /// </summary>
    private static byte[] Filter(int filter, byte[] raw, byte[] prev, int bpp)
    {
        var o = new byte[raw.Length];
        for (int i = 0; i < raw.Length; i++)
        {
            int a = i >= bpp ? raw[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            // Filter 4 takes the neighbour closest to a + b - c, with ties going to a, then b.
            // With a = 10, b = 20 and c = 15 the estimate is 15, so c is chosen.
            int predictor = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : c };
            o[i] = (byte)(raw[i] - predictor);
        }
        return o;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]
    public void Every_plain_colour_type_comes_out_reduced_with_its_colours_in_place(int colorType)
    {
        const int w = 2400, h = 1800;
        var path = Path.Combine(dir, $"type{colorType}.png");
        File.WriteAllBytes(path, Png(w, h, colorType));
        var result = new SkiaImageLoader().Load(path, 1080);

        Assert.True(result.Success, result.Error);
        var img = result.Image!;
        Assert.Equal((1080, 810), (img.Width, img.Height));
        for (int q = 0; q < 4; q++)
        {
            int x = q % 2 == 0 ? img.Width / 4 : img.Width * 3 / 4, y = q < 2 ? img.Height / 4 : img.Height * 3 / 4;
            var c = Colours[q];
            // Grey types carry the average of the three channels, so red is expected as (230 + 20
            // + 20) / 3 = 90 in each.
            var expected = colorType is 0 or 4 ? ((byte)((c.R + c.G + c.B) / 3), (byte)((c.R + c.G + c.B) / 3), (byte)((c.R + c.G + c.B) / 3)) : c;
            ColourAssert.Near(expected, img, x, y, tolerance: 3);
            int alpha = img.Pixels[(y * img.Width + x) * 4 + 3];
            // Only the bottom-right quadrant of types 4 and 6 was written with alpha 128. Its
            // colour is still expected at full strength, 250 and not about 125, so the pixels must
            // be straight, not premultiplied.
            Assert.InRange(alpha, q == 3 && colorType is 4 or 6 ? 126 : 254, q == 3 && colorType is 4 or 6 ? 130 : 255);
        }
    }
}
