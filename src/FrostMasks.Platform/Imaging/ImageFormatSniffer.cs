namespace FrostMasks.Platform.Imaging;

/// <summary>Tells the picture formats we accept apart by their first bytes, so a renamed or broken file is not taken for an image.</summary>
public static class ImageFormatSniffer
{
    /// <summary>How many leading bytes <see cref="Detect(ReadOnlySpan{byte})"/> needs.</summary>
    public const int HeaderLength = 12;

    private static readonly string[] ImageExtensions = [".jpg", ".jpeg", ".jpe", ".png", ".webp", ".bmp"];

    public static bool HasImageExtension(string path) =>
        ImageExtensions.Contains(Path.GetExtension(path), StringComparer.OrdinalIgnoreCase);

    public static ImageFileFormat Detect(ReadOnlySpan<byte> header)
    {
        if (header.Length >= 3 && header[0] == 0xFF && header[1] == 0xD8 && header[2] == 0xFF) return ImageFileFormat.Jpeg;
        if (header.Length >= 8 && header[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A })) return ImageFileFormat.Png;
        if (header.Length >= 12 && header[..4].SequenceEqual("RIFF"u8) && header[8..12].SequenceEqual("WEBP"u8)) return ImageFileFormat.WebP;
        if (header.Length >= 2 && header[0] == (byte)'B' && header[1] == (byte)'M') return ImageFileFormat.Bmp;
        return ImageFileFormat.Unknown;
    }

    /// <summary>Reads the first bytes of a file; Unknown when it cannot be read.</summary>
    public static ImageFileFormat Detect(string path)
    {
        try
        {
            Span<byte> header = stackalloc byte[HeaderLength];
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
            int read = stream.ReadAtLeast(header, HeaderLength, throwOnEndOfStream: false);
            return Detect(header[..read]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ImageFileFormat.Unknown;
        }
    }
}
