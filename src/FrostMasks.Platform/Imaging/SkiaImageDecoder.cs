using FrostMasks.Platform.Ports;
using SkiaSharp;

namespace FrostMasks.Platform.Imaging;

/// <summary>The shared decode path of the loader and the codec: decode, scale down, turn upright.</summary>
internal static class SkiaImageDecoder
{
    // A photo never needs more than this; a file claiming more is broken or hostile and would exhaust memory.
    internal const long MaxSourcePixels = 150_000_000;

    public static ImageLoadResult Decode(ReadOnlySpan<byte> encoded, int maxSize)
    {
        if (encoded.IsEmpty) return ImageLoadResult.Failed("the file is empty");
        if (ImageFormatSniffer.Detect(encoded[..Math.Min(encoded.Length, ImageFormatSniffer.HeaderLength)]) == ImageFileFormat.Unknown)
            return ImageLoadResult.Failed("not a JPEG, PNG, WebP or BMP image");

        try
        {
            using var data = SKData.CreateCopy(encoded);
            using var codec = SKCodec.Create(data);
            if (codec is null) return ImageLoadResult.Failed("the image data is damaged or in an unsupported variant");

            int srcW = codec.Info.Width, srcH = codec.Info.Height;
            if (srcW <= 0 || srcH <= 0) return ImageLoadResult.Failed("the image has no pixels");
            if ((long)srcW * srcH > MaxSourcePixels) return ImageLoadResult.Failed($"the image is too large ({srcW} × {srcH})");

            (int targetW, int targetH) = FitWithin(srcW, srcH, maxSize);

            // JPEG and WebP can decode straight to a fraction of the size, far cheaper than full size then scaling.
            SKSizeI decodeSize = new(srcW, srcH);
            if (targetW < srcW)
            {
                var scaled = codec.GetScaledDimensions((float)targetW / srcW);
                if (scaled.Width >= targetW && scaled.Height >= targetH && scaled.Width <= srcW) decodeSize = scaled;
            }

            bool opaque = codec.Info.AlphaType == SKAlphaType.Opaque;
            bool needsScaling = decodeSize.Width != targetW || decodeSize.Height != targetH;
            // Straight alpha survives only when nothing is drawn; scaling needs premultiplied pixels.
            var alphaType = opaque ? SKAlphaType.Opaque : needsScaling ? SKAlphaType.Premul : SKAlphaType.Unpremul;
            var decodeInfo = new SKImageInfo(decodeSize.Width, decodeSize.Height, SKColorType.Rgba8888, alphaType, SKColorSpace.CreateSrgb());
            using var decoded = new SKBitmap(decodeInfo);
            var result = codec.GetPixels(decodeInfo, decoded.GetPixels());
            if (result == SKCodecResult.IncompleteInput)
                return ImageLoadResult.Failed("the image file is incomplete (cut off)");
            if (result != SKCodecResult.Success)
                return ImageLoadResult.Failed($"the image could not be decoded ({result})");

            byte[] rgba = ScaleToUnpremulRgba(decoded, targetW, targetH, opaque);
            var (upright, w, h) = ExifOrientation.ApplyToRgba(rgba, targetW, targetH, (int)codec.EncodedOrigin);
            return ImageLoadResult.Loaded(new RgbaImage(upright, w, h));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return ImageLoadResult.Failed("the image could not be decoded: " + e.Message);
        }
    }

    /// <summary>The size with the longer side at most <paramref name="maxSize"/>, keeping the aspect; never enlarged.</summary>
    internal static (int Width, int Height) FitWithin(int width, int height, int maxSize)
    {
        int longer = Math.Max(width, height);
        if (maxSize <= 0 || longer <= maxSize) return (width, height);
        double scale = (double)maxSize / longer;
        int w = width >= height ? maxSize : Math.Max(1, (int)Math.Round(width * scale));
        int h = height > width ? maxSize : Math.Max(1, (int)Math.Round(height * scale));
        return (w, h);
    }

    private static byte[] ScaleToUnpremulRgba(SKBitmap decoded, int width, int height, bool opaque)
    {
        var outInfo = new SKImageInfo(width, height, SKColorType.Rgba8888, opaque ? SKAlphaType.Opaque : SKAlphaType.Unpremul);
        var pixels = new byte[width * height * 4];

        if (decoded.Width == width && decoded.Height == height)
        {
            CopyOut(decoded, outInfo, pixels);
            return pixels;
        }

        var scaledInfo = new SKImageInfo(width, height, SKColorType.Rgba8888, opaque ? SKAlphaType.Opaque : SKAlphaType.Premul);
        using var surface = SKSurface.Create(scaledInfo) ?? throw new InvalidOperationException("could not create a drawing surface");
        using (var image = SKImage.FromBitmap(decoded))
        {
            // Mipmapped sampling keeps large reductions free of aliasing.
            var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
            surface.Canvas.Clear(SKColors.Transparent);
            surface.Canvas.DrawImage(image, new SKRect(0, 0, width, height), sampling);
            surface.Canvas.Flush();
        }
        using var snapshot = surface.Snapshot();
        unsafe
        {
            fixed (byte* p = pixels)
            {
                if (!snapshot.ReadPixels(outInfo, (IntPtr)p, outInfo.RowBytes, 0, 0))
                    throw new InvalidOperationException("could not read the scaled pixels");
            }
        }
        return pixels;
    }

    private static void CopyOut(SKBitmap bitmap, SKImageInfo outInfo, byte[] pixels)
    {
        unsafe
        {
            fixed (byte* p = pixels)
            {
                using var source = bitmap.PeekPixels();
                if (source is null || !source.ReadPixels(outInfo, (IntPtr)p, outInfo.RowBytes, 0, 0))
                    throw new InvalidOperationException("could not read the decoded pixels");
            }
        }
    }
}
