/*
 * Generates the pictures and temporary folders that the tests share. `Quadrants` makes raw RGBA
 * pixels, the JPEG and PNG helpers encode them, and `WithExifOrientation` inserts a tag into a
 * finished JPEG without touching its pixels. The temporary folders lie under one folder per
 * process, which is created once and deleted when the process exits.
 */
using FrostMasks.Platform.Imaging;

namespace FrostMasks.Platform.Tests.Imaging;

/// <summary>Small generated pictures for the imaging, camera and gallery tests.</summary>
internal static class TestImages
{
    /// <summary>
    /// Any two of these four colours differ by at least 210 in some channel, far beyond the
    /// tolerance used for lossy formats, so one cannot pass for another.
    /// </summary>
    public static readonly (byte R, byte G, byte B) Red = (230, 20, 20);
    public static readonly (byte R, byte G, byte B) Green = (20, 200, 20);
    public static readonly (byte R, byte G, byte B) Blue = (20, 20, 230);
    public static readonly (byte R, byte G, byte B) White = (250, 250, 250);

    /// <summary>An opaque picture split in four: red top-left, green top-right, blue bottom-left, white bottom-right.</summary>
    public static byte[] Quadrants(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            // Halves are rounded down, so with an odd size the middle column and row belong to the
            // right and bottom quadrants.
            var c = (x < width / 2, y < height / 2) switch
            {
                (true, true) => Red,
                (false, true) => Green,
                (true, false) => Blue,
                _ => White,
            };
            int i = (y * width + x) * 4;
            rgba[i] = c.R; rgba[i + 1] = c.G; rgba[i + 2] = c.B; rgba[i + 3] = 255;
        }
        return rgba;
    }

    public static byte[] QuadrantJpeg(int width, int height, int quality = 95) =>
        new SkiaImageCodec().EncodeJpeg(Quadrants(width, height), width, height, quality);

    public static byte[] QuadrantPng(int width, int height) =>
        new SkiaImageCodec().EncodePng(Quadrants(width, height), width, height);

    /// <summary>Puts an EXIF block holding only the orientation tag right after the JPEG's start marker.</summary>
    public static byte[] WithExifOrientation(byte[] jpeg, int orientation, bool bigEndian = false)
    {
        if (jpeg[0] != 0xFF || jpeg[1] != 0xD8) throw new ArgumentException("not a JPEG");
        var tiff = new List<byte>();
        void U16(int v) { if (bigEndian) { tiff.Add((byte)(v >> 8)); tiff.Add((byte)v); } else { tiff.Add((byte)v); tiff.Add((byte)(v >> 8)); } }
        // Built from two `U16` calls whose order also follows the byte order: 8 becomes 00 00 00
        // 08 in big-endian and 08 00 00 00 in little-endian.
        void U32(int v) { if (bigEndian) { U16(v >> 16); U16(v & 0xFFFF); } else { U16(v & 0xFFFF); U16(v >> 16); } }

        tiff.AddRange(bigEndian ? "MM"u8.ToArray() : "II"u8.ToArray());
        U16(42);
        U32(8);            // IFD0 follows the header
        U16(1);            // one entry
        U16(0x0112);       // Orientation
        U16(3);            // SHORT
        U32(1);            // one value
        U16(orientation);  // the value sits left-justified in the 4-byte field
        U16(0);
        U32(0);            // no next IFD

        var payload = "Exif\0\0"u8.ToArray().Concat(tiff).ToArray();
        // A JPEG segment length counts its own two bytes but not the marker: 6 bytes of "Exif"
        // prefix and 26 of TIFF give 34. It is big-endian whatever order the TIFF part uses.
        int length = payload.Length + 2;
        var segment = new byte[] { 0xFF, 0xE1, (byte)(length >> 8), (byte)length }.Concat(payload);
        return jpeg.Take(2).Concat(segment).Concat(jpeg.Skip(2)).ToArray();
    }

    private static readonly string RunFolder = CreateRunFolder();

    public static string TempFolder()
    {
        // A new name for each call keeps tests that run at the same time out of each other's
        // files.
        string path = Path.Combine(RunFolder, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    private static string CreateRunFolder()
    {
        string path = Path.Combine(Path.GetTempPath(), "frostmasks-platform-tests-" + Environment.ProcessId);
        Directory.CreateDirectory(path);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            // Clean-up is best effort: a file still in use or protected leaves the folder behind
            // instead of raising an error at exit.
            try { Directory.Delete(path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return path;
    }
}
