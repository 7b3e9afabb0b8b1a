/*
 * Turns a photo's path or its encoded bytes into an ImageLoadResult. The path overload first turns
 * away what is missing, not a regular file or over the size limit, then reads up to 64 leading
 * bytes and passes them with the path to SkiaImageDecoder.DecodeFile. The byte overload goes
 * straight to SkiaImageDecoder.Decode. File errors met while checking and reading the header come
 * back as failed results with a problem code, not as exceptions.
 */
using FrostMasks.Platform.Files;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Imaging;

/// <summary>Loads photos from disk with SkiaSharp: EXIF orientation honoured, longer side capped.</summary>
public sealed class SkiaImageLoader : IImageLoader
{
    // Larger than any photo a phone or camera writes; refusing early avoids reading gigabytes for nothing.
    private const long MaxFileBytes = 256L * 1024 * 1024;

    public ImageLoadResult Load(string path, int maxSize)
    {
        if (string.IsNullOrWhiteSpace(path)) return ImageLoadResult.Failed("no file given", ImageLoadProblem.NotAFile);
        var header = new byte[64];
        int headerLength;
        try
        {
            switch (FileKind.Of(path))
            {
                case FileKind.Kind.Missing: return ImageLoadResult.Failed($"{path} does not exist", ImageLoadProblem.Missing);
                case FileKind.Kind.Folder: return ImageLoadResult.Failed($"{path} is a folder, not an image", ImageLoadProblem.NotAFile);
                // A pipe or a device would block the reader or never end.
                case FileKind.Kind.Other: return ImageLoadResult.Failed($"{path} is not a regular file", ImageLoadProblem.NotAFile);
            }
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes) return ImageLoadResult.Failed($"{path} is too large to be a photo ({info.Length} bytes)", ImageLoadProblem.TooLarge);
            // Sharing ReadWrite lets the open succeed while another program holds the file open
            // for writing. A buffer size of 1 turns off FileStream's own buffer, which a single
            // read into header does not need.
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            // A file shorter than 64 bytes is no error here: the count of bytes really read is
            // kept, and only that part of header is handed on.
            headerLength = f.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or NotSupportedException or ArgumentException)
        {
            return ImageLoadResult.Failed($"{path} cannot be read: {e.Message}", ImageLoadProblem.Unreadable);
        }

        var result = SkiaImageDecoder.DecodeFile(path, header.AsSpan(0, headerLength), maxSize);
        return result.Success ? result : ImageLoadResult.Failed($"{path}: {result.Error}", result.Problem);
    }

    public ImageLoadResult Load(ReadOnlySpan<byte> encoded, int maxSize) => SkiaImageDecoder.Decode(encoded, maxSize);
}
