/*
 * Checks what the loader makes of photo files: turned upright by their EXIF tag, capped to a
 * longest side, or refused with a message and a problem code. Pictures come from `TestImages`,
 * whose four coloured quadrants let a corner pixel show whether the result was turned, mirrored or
 * cropped. Some tests pass the bytes straight to `Load`, others write a file and pass its path,
 * which the error message must then repeat. The helpers at the end build the inputs, including a
 * BMP and a PNG with a false size that are assembled by hand.
 */
using FrostMasks.Platform.Imaging;
using FrostMasks.Platform.Ports;
using static FrostMasks.Platform.Tests.Imaging.TestImages;

namespace FrostMasks.Platform.Tests.Imaging;

public class SkiaImageLoaderTests
{
    private readonly SkiaImageLoader loader = new();

    // Stored picture: red TL, green TR, blue BL, white BR, 64 × 32. Each row: orientation, upright size,
    // then the colours that must end up at the upright picture's TL, TR, BL and BR corners.
    public static TheoryData<int, int, int, string, string, string, string> Orientations => new()
    {
        { 1, 64, 32, "red", "green", "blue", "white" },
        { 2, 64, 32, "green", "red", "white", "blue" },
        { 3, 64, 32, "white", "blue", "green", "red" },
        { 4, 64, 32, "blue", "white", "red", "green" },
        { 5, 32, 64, "red", "blue", "green", "white" },
        { 6, 32, 64, "blue", "red", "white", "green" },
        { 7, 32, 64, "white", "green", "blue", "red" },
        { 8, 32, 64, "green", "white", "red", "blue" },
    };

    [Theory]
    [MemberData(nameof(Orientations))]
    public void Exif_orientation_turns_the_photo_upright(int orientation, int width, int height, string tl, string tr, string bl, string br)
    {
        // The stored pixels are the same for all eight cases and only the tag differs, so any
        // change in the result comes from reading the tag.
        var jpeg = WithExifOrientation(QuadrantJpeg(64, 32), orientation);

        var result = loader.Load(jpeg, 1080);

        Assert.True(result.Success, result.Error);
        var image = result.Image!;
        Assert.Equal((width, height), (image.Width, image.Height));
        // Size alone cannot tell orientations 5 to 8 apart, as all four give 32 × 64. The four
        // corners together separate a turn from a mirror image.
        ColourAssert.Near(Colour(tl), image, 0, 0);
        ColourAssert.Near(Colour(tr), image, width - 1, 0);
        ColourAssert.Near(Colour(bl), image, 0, height - 1);
        ColourAssert.Near(Colour(br), image, width - 1, height - 1);
    }

    [Fact]
    public void Big_endian_exif_is_read_as_well()
    {
        // The same tag as orientation 6 in the table above, so the expected size and corners are
        // the same; only the byte order inside the EXIF block changes.
        var image = loader.Load(WithExifOrientation(QuadrantJpeg(64, 32), 6, bigEndian: true), 1080).Image!;

        Assert.Equal((32, 64), (image.Width, image.Height));
        ColourAssert.Near(Blue, image, 0, 0);
        ColourAssert.Near(Green, image, 31, 63);
    }

    /// <summary>
    /// The shorter side is rounded to the nearest pixel: 10 × 1080 / 4000 = 2.7 gives 3, and 500 ×
    /// 1080 / 1081 = 499.5 gives 500.
    /// </summary>
    [Theory]
    [InlineData(4000, 3000, 1080, 1080, 810)]
    [InlineData(3000, 4000, 1080, 810, 1080)]
    [InlineData(1080, 1080, 1080, 1080, 1080)]
    [InlineData(1081, 500, 1080, 1080, 500)]
    [InlineData(640, 480, 1080, 640, 480)]       // never enlarged
    [InlineData(4000, 10, 1080, 1080, 3)]        // very thin strips keep at least a pixel's height
    [InlineData(4000, 3000, 0, 4000, 3000)]      // no limit
    public void Longer_side_is_capped_keeping_the_aspect(int width, int height, int maxSize, int expectedW, int expectedH)
    {
        var result = loader.Load(QuadrantJpeg(width, height, 80), maxSize);

        Assert.True(result.Success, result.Error);
        Assert.Equal((expectedW, expectedH), (result.Image!.Width, result.Image.Height));
        // The scaled picture is still the same picture: the corners keep their colours.
        ColourAssert.Near(Red, result.Image, 0, 0);
        ColourAssert.Near(White, result.Image, expectedW - 1, expectedH - 1);
    }

    [Fact]
    public void Rotated_large_photo_is_capped_after_turning()
    {
        // Orientation 6 swaps the sides, so 4000 × 3000 becomes 3000 × 4000 and the cap of 1080
        // applies to the height: 3000 × 1080 / 4000 = 810.
        var result = loader.Load(WithExifOrientation(QuadrantJpeg(4000, 3000, 80), 6), 1080);

        Assert.Equal((810, 1080), (result.Image!.Width, result.Image.Height));
        ColourAssert.Near(Blue, result.Image, 0, 0);
    }

    [Theory]
    [InlineData("png")]
    [InlineData("webp")]
    [InlineData("bmp")]
    public void Other_formats_decode_and_scale(string format)
    {
        string path = Path.Combine(TempFolder(), "photo." + format);
        File.WriteAllBytes(path, Encode(Quadrants(300, 200), 300, 200, format));

        // A limit of 150 halves the 300 × 200 picture. The top-right and bottom-left corners
        // checked below would trade colours if rows and columns were swapped.
        var result = loader.Load(path, 150);

        Assert.True(result.Success, result.Error);
        Assert.Equal((150, 100), (result.Image!.Width, result.Image.Height));
        ColourAssert.Near(Green, result.Image, 149, 0);
        ColourAssert.Near(Blue, result.Image, 0, 99);
    }

    public static TheoryData<string, byte[], string, ImageLoadProblem> BadFiles()
    {
        // Half of the JPEG still starts with a valid header, so it is recognised and fails only
        // for lack of data. The PNG keeps 16 bytes, which are the signature, the first chunk's
        // length and its name, so it passes as a PNG but its header fields are nonsense.
        var jpeg = QuadrantJpeg(256, 256);
        var png = QuadrantPng(64, 64);
        return new()
        {
            { "empty.jpg", [], "empty", ImageLoadProblem.NotAPicture },
            { "notes.jpg", "Dear Santa, this is not a photo."u8.ToArray(), "not a JPEG, PNG, WebP or BMP image", ImageLoadProblem.NotAPicture },
            { "cut.jpg", jpeg[..(jpeg.Length / 2)], "incomplete", ImageLoadProblem.Damaged },
            { "broken.png", png[..16].Concat(Enumerable.Repeat((byte)0x5A, 200)).ToArray(), "damaged", ImageLoadProblem.Damaged },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Unreadable_files_give_a_clear_message_naming_the_file(string name, byte[] content, string expected, ImageLoadProblem problem)
    {
        string path = Path.Combine(TempFolder(), name);
        File.WriteAllBytes(path, content);

        var result = loader.Load(path, 1080);

        Assert.False(result.Success);
        Assert.Null(result.Image);
        Assert.Contains(expected, result.Error);
        // The whole path must appear, not just the file name, so the user can find the file.
        Assert.Contains(path, result.Error);
        Assert.Equal(problem, result.Problem);
    }

    [Fact]
    public void A_picture_claiming_a_huge_size_is_refused_before_decoding()
    {
        // A few hundred bytes that would need 1.6 GB of pixels if taken at their word.
        var result = loader.Load(PngClaimingSize(20_000, 20_000), 1080);

        Assert.False(result.Success);
        Assert.Contains("too large (20000 × 20000)", result.Error);
        // The separate code matters because the file is well formed: its checksums are right, so
        // it must not be reported as damaged.
        Assert.Equal(ImageLoadProblem.TooLarge, result.Problem);
    }

    [Fact]
    public void Missing_file_and_folder_are_reported_not_thrown()
    {
        // `TempFolder` creates the folder, so the second load meets a real directory and the first
        // a missing name inside one.
        string folder = TempFolder();

        var gone = loader.Load(Path.Combine(folder, "gone.jpg"), 1080);
        var isFolder = loader.Load(folder, 1080);
        Assert.Contains("does not exist", gone.Error);
        Assert.Equal(ImageLoadProblem.Missing, gone.Problem);
        Assert.Contains("is a folder", isFolder.Error);
        Assert.Equal(ImageLoadProblem.NotAFile, isFolder.Problem);
    }

    /// <summary>
    /// Every name but the first three gives white, so a misspelt entry in the table would be
    /// checked as white.
    /// </summary>
    private static (byte R, byte G, byte B) Colour(string name) => name switch
    {
        "red" => Red,
        "green" => Green,
        "blue" => Blue,
        _ => White,
    };

    private static byte[] Encode(byte[] rgba, int width, int height, string format)
    {
        var info = new SkiaSharp.SKImageInfo(width, height, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Opaque);
        using var bitmap = new SkiaSharp.SKBitmap(info);
        // One copy is enough because rows of 4-byte pixels have no padding, so the bitmap's layout
        // matches the array's.
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
        if (format == "bmp") return Bmp24(rgba, width, height);
        var skFormat = format == "png" ? SkiaSharp.SKEncodedImageFormat.Png : SkiaSharp.SKEncodedImageFormat.Webp;
        using var data = bitmap.Encode(skFormat, 95);
        return data.ToArray();
    }

    /// <summary>A valid PNG header and a short compressed row, with any size written into the header.</summary>
    private static byte[] PngClaimingSize(int width, int height)
    {
        var png = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        void Chunk(string type, byte[] data)
        {
            // Type and data are joined first because the checksum runs over both, while the length
            // counts the data alone.
            var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            png.AddRange(BigEndian(data.Length));
            png.AddRange(body);
            png.AddRange(BigEndian((int)Crc32(body)));
        }
        // The five bytes after the size mean 8 bits per channel, colour type 2 (RGB), and default
        // compression, filter and no interlacing.
        Chunk("IHDR", BigEndian(width).Concat(BigEndian(height)).Concat(new byte[] { 8, 2, 0, 0, 0 }).ToArray());
        using var compressed = new MemoryStream();
        // One row is a filter byte plus three bytes per pixel, 1 + 20,000 × 3 = 60,001 zeros,
        // which compress to very little. The stream must be closed before the bytes are taken, or
        // the end of the data would be missing.
        using (var z = new System.IO.Compression.ZLibStream(compressed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
            z.Write(new byte[1 + width * 3]);
        Chunk("IDAT", compressed.ToArray());
        Chunk("IEND", []);
        return png.ToArray();

        static byte[] BigEndian(int v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];
        // The CRC-32 that PNG chunks require, worked out bit by bit: when the lowest bit is set,
        // the polynomial is XORed in after the shift.
        static uint Crc32(byte[] bytes)
        {
            uint crc = 0xFFFFFFFF;
            foreach (byte b in bytes)
            {
                crc ^= b;
                for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
            }
            return ~crc;
        }
    }

    /// <summary>Skia writes no BMP, so build a plain 24-bit bottom-up one.</summary>
    internal static byte[] Bmp24(byte[] rgba, int width, int height)
    {
        // BMP rows are padded to a multiple of 4 bytes: a width of 5 needs 15 bytes and gets 16, a
        // width of 300 needs 900 and stays there.
        int stride = (width * 3 + 3) & ~3;
        int size = 54 + stride * height;
        var bmp = new byte[size];
        bmp[0] = (byte)'B'; bmp[1] = (byte)'M';
        BitConverter.GetBytes(size).CopyTo(bmp, 2);
        // Pixels start at byte 54, after a 14-byte file header and the 40-byte info header whose
        // size is written next.
        BitConverter.GetBytes(54).CopyTo(bmp, 10);
        BitConverter.GetBytes(40).CopyTo(bmp, 14);
        BitConverter.GetBytes(width).CopyTo(bmp, 18);
        // A positive height means the bottom row comes first, which the loop below relies on.
        BitConverter.GetBytes(height).CopyTo(bmp, 22);
        BitConverter.GetBytes((short)1).CopyTo(bmp, 26);
        BitConverter.GetBytes((short)24).CopyTo(bmp, 28);
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            // The first row written is the last source row, and each pixel's channels are stored
            // as blue, green, red.
            int s = ((height - 1 - y) * width + x) * 4, d = 54 + y * stride + x * 3;
            bmp[d] = rgba[s + 2]; bmp[d + 1] = rgba[s + 1]; bmp[d + 2] = rgba[s];
        }
        return bmp;
    }
}
