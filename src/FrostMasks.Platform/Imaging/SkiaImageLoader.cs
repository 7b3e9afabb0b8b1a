using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Imaging;

/// <summary>Loads photos from disk with SkiaSharp: EXIF orientation honoured, longer side capped.</summary>
public sealed class SkiaImageLoader : IImageLoader
{
    // Larger than any photo a phone or camera writes; refusing early avoids reading gigabytes for nothing.
    private const long MaxFileBytes = 256L * 1024 * 1024;

    public ImageLoadResult Load(string path, int maxSize)
    {
        if (string.IsNullOrWhiteSpace(path)) return ImageLoadResult.Failed("no file given");
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (Directory.Exists(path)) return ImageLoadResult.Failed($"{path} is a folder, not an image");
            if (!info.Exists) return ImageLoadResult.Failed($"{path} does not exist");
            if (info.Length > MaxFileBytes) return ImageLoadResult.Failed($"{path} is too large to be a photo ({info.Length} bytes)");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or NotSupportedException or ArgumentException)
        {
            return ImageLoadResult.Failed($"{path} cannot be read: {e.Message}");
        }

        var result = SkiaImageDecoder.Decode(bytes, maxSize);
        return result.Success ? result : ImageLoadResult.Failed($"{path}: {result.Error}");
    }

    public ImageLoadResult Load(ReadOnlySpan<byte> encoded, int maxSize) => SkiaImageDecoder.Decode(encoded, maxSize);
}
