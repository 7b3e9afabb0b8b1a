/*
 * Converts between encoded image files and raw RGBA pixels, four bytes each with unpremultiplied
 * alpha. Both encoders share one path that copies the pixels into a Skia bitmap first. Decoding
 * goes the other way and answers null for data it cannot read.
 */
using FrostMasks.Engine.Rendering;
using SkiaSharp;

namespace FrostMasks.Desktop.Services;

/// <summary>PNG and JPEG through SkiaSharp.</summary>
public sealed class SkiaTextureCodec : ITextureCodec
{
    public byte[] EncodePng(byte[] rgba, int width, int height) => Encode(rgba, width, height, SKEncodedImageFormat.Png, 100);

    public byte[] EncodeJpeg(byte[] rgba, int width, int height, int quality) => Encode(rgba, width, height, SKEncodedImageFormat.Jpeg, quality);

    private static byte[] Encode(byte[] rgba, int width, int height, SKEncodedImageFormat format, int quality)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        // Copies at most width * height * 4 bytes, so a 2x2 image takes 16 and extra input is
        // ignored rather than written past the bitmap.
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bmp.GetPixels(), Math.Min(rgba.Length, width * height * 4));
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(format, quality);
        return data.ToArray();
    }

    public (byte[] rgbaTopDown, int width, int height)? Decode(byte[] file)
    {
        try
        {
            using var decoded = SKBitmap.Decode(file);
            if (decoded == null) return null;
            var info = new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var bmp = new SKBitmap(info);
            // Files may decode to another channel order, so the pixels are converted to RGBA
            // before the raw copy.
            if (!decoded.CopyTo(bmp, SKColorType.Rgba8888)) return null;
            var o = new byte[info.BytesSize];
            System.Runtime.InteropServices.Marshal.Copy(bmp.GetPixels(), o, 0, o.Length);
            return (o, info.Width, info.Height);
        }
        catch
        {
            return null;
        }
    }
}
