/*
 * Encodes raw RGBA pixels through a Skia pixmap laid over the caller's array, and hands decoding
 * to SkiaImageDecoder at full size. Both encoders share one routine that checks the size and
 * buffer first.
 */
using FrostMasks.Platform.Ports;
using SkiaSharp;

namespace FrostMasks.Platform.Imaging;

/// <summary>PNG and JPEG encoding and whole-image decoding with SkiaSharp.</summary>
public sealed class SkiaImageCodec : IImageCodec
{
    public byte[] EncodePng(byte[] rgba, int width, int height) =>
        Encode(rgba, width, height, SKEncodedImageFormat.Png, 100, SKAlphaType.Unpremul);

    /// <summary>
    /// Marked opaque, so the alpha bytes are ignored; a quality outside 1 to 100 is clamped, not
    /// refused.
    /// </summary>
    public byte[] EncodeJpeg(byte[] rgba, int width, int height, int quality) =>
        Encode(rgba, width, height, SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 1, 100), SKAlphaType.Opaque);

    /// <summary>
    /// A maximum size of 0 means no reduction.
    /// </summary>
    public ImageLoadResult Decode(ReadOnlySpan<byte> encoded) => SkiaImageDecoder.Decode(encoded, 0);

    private static byte[] Encode(byte[] rgba, int width, int height, SKEncodedImageFormat format, int quality, SKAlphaType alpha)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "image size must be positive");
        // The long product cannot overflow; a longer buffer is accepted and its tail ignored.
        if (rgba.Length < (long)width * height * 4) throw new ArgumentException("buffer is smaller than width × height × 4", nameof(rgba));

        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, alpha);
        unsafe
        {
            // The array must stay pinned while the pixmap points into it.
            fixed (byte* p = rgba)
            {
                using var pixmap = new SKPixmap(info, (IntPtr)p, info.RowBytes);
                using var data = pixmap.Encode(format, quality)
                    ?? throw new InvalidOperationException($"{format} encoding failed");
                return data.ToArray();
            }
        }
    }
}
