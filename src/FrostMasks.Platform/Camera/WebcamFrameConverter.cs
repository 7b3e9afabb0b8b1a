using System.Buffers.Binary;
using FrostMasks.Platform.Imaging;

namespace FrostMasks.Platform.Camera;

/// <summary>
/// Turns what the capture library hands over into RGBA: a bitmap file (its transcoded form of
/// YUYV, NV12 and RGB modes) read directly, or a JPEG/PNG (MJPEG modes) decoded.
/// </summary>
internal static class WebcamFrameConverter
{
    /// <summary>
    /// The picture as RGBA. A bitmap is read into a buffer of <paramref name="ring"/> when one is given (a fresh
    /// array otherwise); a decoded JPEG or PNG comes in the decoder's own array.
    /// </summary>
    public static (byte[] Rgba, int Width, int Height)? ToRgba(ReadOnlySpan<byte> image, PictureBufferRing? ring = null)
    {
        if (image.Length >= 54 && image[0] == (byte)'B' && image[1] == (byte)'M') return FromBitmap(image, ring);

        var decoded = SkiaImageDecoder.Decode(image, 0);
        return decoded.Image is { } rgba ? (rgba.Pixels, rgba.Width, rgba.Height) : null;
    }

    private static (byte[] Rgba, int Width, int Height)? FromBitmap(ReadOnlySpan<byte> bmp, PictureBufferRing? ring)
    {
        int pixelOffset = BinaryPrimitives.ReadInt32LittleEndian(bmp[10..]);
        int width = BinaryPrimitives.ReadInt32LittleEndian(bmp[18..]);
        int rawHeight = BinaryPrimitives.ReadInt32LittleEndian(bmp[22..]);
        int bitsPerPixel = BinaryPrimitives.ReadUInt16LittleEndian(bmp[28..]);
        int compression = BinaryPrimitives.ReadInt32LittleEndian(bmp[30..]);
        bool topDown = rawHeight < 0;
        int height = Math.Abs(rawHeight);

        // 0 = plain RGB, 3 = bit fields (the 32-bit modes, laid out as B, G, R, X).
        if (width <= 0 || height <= 0 || bitsPerPixel is not (24 or 32) || compression is not (0 or 3)) return null;
        int bytesPerPixel = bitsPerPixel / 8;
        int stride = (width * bitsPerPixel + 31) / 32 * 4;
        if (pixelOffset < 0 || (long)pixelOffset + (long)stride * height > bmp.Length) return null;

        var rgba = ring?.Next(width * height * 4) ?? new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            var row = bmp.Slice(pixelOffset + (topDown ? y : height - 1 - y) * stride, width * bytesPerPixel);
            int o = y * width * 4;
            for (int x = 0, s = 0; x < width; x++, s += bytesPerPixel, o += 4)
            {
                rgba[o] = row[s + 2];
                rgba[o + 1] = row[s + 1];
                rgba[o + 2] = row[s];
                rgba[o + 3] = 255; // camera pictures are opaque; the fourth byte of RGB32 is padding
            }
        }
        return (rgba, width, height);
    }
}
