/*
 * Turns raw RGBA bytes, top row first, into PNG or JPEG through one shared encoder, and decodes a
 * file back to the same four-byte layout whatever its own pixel format, giving null when SkiaSharp
 * can't read it.
 */
using FrostMasks.Engine.Rendering;
using SkiaSharp;

namespace FrostMasks.App.Tests.Stage;

/// <summary>PNG and JPEG through SkiaSharp, as the host installs it.</summary>
public sealed class PngCodec : ITextureCodec
{
    public byte[] EncodePng(byte[] rgbaTopDown, int width, int height) => Encode(rgbaTopDown, width, height, SKEncodedImageFormat.Png, 100);
    public byte[] EncodeJpeg(byte[] rgbaTopDown, int width, int height, int quality) => Encode(rgbaTopDown, width, height, SKEncodedImageFormat.Jpeg, quality);

    public (byte[] rgbaTopDown, int width, int height)? Decode(byte[] file)
    {
        using var bmp = SKBitmap.Decode(file);
        if (bmp == null) return null;
        using var rgba = bmp.Copy(SKColorType.Rgba8888);
        return (rgba.Bytes, rgba.Width, rgba.Height);
    }

    private static byte[] Encode(byte[] px, int w, int h, SKEncodedImageFormat format, int q)
    {
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // The length comes from the array, not the bitmap, so px must hold w * h * 4 bytes: 16 for
        // 2 by 2.
        System.Runtime.InteropServices.Marshal.Copy(px, 0, bmp.GetPixels(), px.Length);
        return bmp.Encode(format, q).ToArray();
    }
}
