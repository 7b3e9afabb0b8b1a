using System.Buffers.Binary;
using FrostMasks.Platform.Imaging;
using SkiaSharp;

namespace FrostMasks.Platform.Camera;

/// <summary>
/// Turns what the capture library hands over into RGBA: a bitmap file (its transcoded form of
/// YUYV, NV12 and RGB modes) read directly, or a JPEG/PNG (MJPEG modes) decoded.
/// </summary>
internal static class WebcamFrameConverter
{
    private static readonly SKColorSpace Srgb = SKColorSpace.CreateSrgb();
    // Far beyond any webcam's picture; a header claiming more is damaged, and the general decoder says so.
    private const long MaxFramePixels = 8192L * 8192;

    /// <summary>
    /// The picture as RGBA, in a buffer of <paramref name="ring"/> when one is given (a fresh array otherwise).
    /// </summary>
    public static (byte[] Rgba, int Width, int Height)? ToRgba(ReadOnlySpan<byte> image, PictureBufferRing? ring = null)
    {
        if (image.Length >= 54 && image[0] == (byte)'B' && image[1] == (byte)'M') return FromBitmap(image, ring);
        if (ring is not null && DecodeInto(image, ring) is { } frame) return frame;

        var decoded = SkiaImageDecoder.Decode(image, 0);
        return decoded.Image is { } rgba ? (rgba.Pixels, rgba.Width, rgba.Height) : null;
    }

    /// <summary>
    /// A JPEG or PNG decoded straight into the ring: an MJPEG webcam's 1280 × 720 at 30 frames a second would
    /// otherwise be 110 MB a second of new large arrays (decoded alone, 23 to 50 full collections in 150 frames).
    /// Pictures the general decoder must turn upright, or that it alone can explain, are left to it (null).
    /// </summary>
    private static unsafe (byte[] Rgba, int Width, int Height)? DecodeInto(ReadOnlySpan<byte> image, PictureBufferRing ring)
    {
        using var data = SKData.CreateCopy(image);
        using var codec = SKCodec.Create(data);
        if (codec is null || codec.EncodedOrigin != SKEncodedOrigin.TopLeft) return null;
        int width = codec.Info.Width, height = codec.Info.Height;
        if (width <= 0 || height <= 0 || (long)width * height > MaxFramePixels) return null;
        var alpha = codec.Info.AlphaType == SKAlphaType.Opaque ? SKAlphaType.Opaque : SKAlphaType.Unpremul;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, alpha, Srgb);
        var rgba = ring.Next(width * height * 4);
        SKCodecResult result;
        fixed (byte* pixels = rgba) result = codec.GetPixels(info, (IntPtr)pixels);
        return result == SKCodecResult.Success ? (rgba, width, height) : null;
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
