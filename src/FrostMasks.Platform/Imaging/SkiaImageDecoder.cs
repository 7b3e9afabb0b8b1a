using FrostMasks.Platform.Ports;
using SkiaSharp;

namespace FrostMasks.Platform.Imaging;

/// <summary>The shared decode path of the loader and the codec: decode, scale down, turn upright.</summary>
internal static class SkiaImageDecoder
{
    // A photo never needs more than this; a file claiming more is broken or hostile and would exhaust memory.
    internal const long MaxSourcePixels = 150_000_000;

    // An interlaced PNG cannot be read row by row: the codec holds it whole, so only a modest one is accepted.
    internal const long MaxInterlacedPixels = 40_000_000;

    private static bool IsInterlacedPng(ReadOnlySpan<byte> encoded) =>
        encoded.Length > 28 && encoded[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A })
        && encoded[12..16].SequenceEqual("IHDR"u8) && encoded[28] == 1;

    /// <summary>
    /// Decodes a band of <paramref name="sample"/> rows at a time and averages each sample × sample block
    /// into one pixel, in premultiplied form. Null when the codec cannot decode by rows (then the
    /// whole-image path runs); a failure text when the data is damaged.
    /// </summary>
    private static SKBitmap? DecodeSampled(SKCodec codec, SKSizeI size, int sample, bool opaque, out string? failure)
    {
        failure = null;
        var rowInfo = new SKImageInfo(size.Width, 1, SKColorType.Rgba8888, opaque ? SKAlphaType.Opaque : SKAlphaType.Premul, SKColorSpace.CreateSrgb());
        var scanInfo = rowInfo.WithSize(size.Width, size.Height);
        if (codec.ScanlineOrder != SKCodecScanlineOrder.TopDown || codec.StartScanlineDecode(scanInfo) != SKCodecResult.Success)
            return null;

        int outW = size.Width / sample, outH = size.Height / sample;
        var outInfo = new SKImageInfo(outW, outH, SKColorType.Rgba8888, rowInfo.AlphaType, SKColorSpace.CreateSrgb());
        var result = new SKBitmap(outInfo);
        int rowBytes = size.Width * 4;
        var band = new byte[rowBytes * sample];
        var sums = new uint[outW * 4];
        int area = sample * sample;
        unsafe
        {
            byte* dst = (byte*)result.GetPixels();
            fixed (byte* b = band)
            {
                for (int oy = 0; oy < outH; oy++)
                {
                    int got = codec.GetScanlines((IntPtr)b, sample, rowBytes);
                    if (got < sample)
                    {
                        result.Dispose();
                        failure = "the image file is incomplete (cut off)";
                        return null;
                    }
                    Array.Clear(sums);
                    for (int r = 0; r < sample; r++)
                    {
                        byte* row = b + r * rowBytes;
                        for (int ox = 0, x = 0; ox < outW; ox++)
                        {
                            int o = ox * 4;
                            for (int k = 0; k < sample; k++, x++)
                            {
                                byte* px = row + x * 4;
                                sums[o] += px[0]; sums[o + 1] += px[1]; sums[o + 2] += px[2]; sums[o + 3] += px[3];
                            }
                        }
                    }
                    byte* outRow = dst + oy * outInfo.RowBytes;
                    for (int i = 0; i < outW * 4; i++) outRow[i] = (byte)((sums[i] + area / 2) / area);
                }
            }
        }
        return result;
    }

    public static ImageLoadResult Decode(ReadOnlySpan<byte> encoded, int maxSize)
    {
        if (HeaderProblem(encoded) is { } problem) return ImageLoadResult.Failed(problem);
        try
        {
            using var data = SKData.CreateCopy(encoded);
            using var codec = SKCodec.Create(data);
            return Decode(codec, encoded[..Math.Min(encoded.Length, 64)], maxSize);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return ImageLoadResult.Failed("the image could not be decoded: " + e.Message);
        }
    }

    /// <summary>Decodes straight from the file, so a large file is never held whole in memory.</summary>
    public static ImageLoadResult DecodeFile(string path, ReadOnlySpan<byte> header, int maxSize)
    {
        if (HeaderProblem(header) is { } problem) return ImageLoadResult.Failed(problem);
        try
        {
            using var codec = SKCodec.Create(path);
            return Decode(codec, header, maxSize);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return ImageLoadResult.Failed("the image could not be decoded: " + e.Message);
        }
    }

    private static string? HeaderProblem(ReadOnlySpan<byte> header)
    {
        if (header.IsEmpty) return "the file is empty";
        if (ImageFormatSniffer.Detect(header[..Math.Min(header.Length, ImageFormatSniffer.HeaderLength)]) == ImageFileFormat.Unknown)
            return "not a JPEG, PNG, WebP or BMP image";
        return null;
    }

    private static ImageLoadResult Decode(SKCodec? codec, ReadOnlySpan<byte> header, int maxSize)
    {
        {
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
            if (IsInterlacedPng(header) && (long)srcW * srcH > MaxInterlacedPixels)
                return ImageLoadResult.Failed($"the image is too large for an interlaced PNG ({srcW} × {srcH})");

            // Far larger than wanted: decode row by row and average blocks of rows and columns on the way,
            // so a huge picture never exists at full size in memory.
            int sample = Math.Min(decodeSize.Width / targetW, decodeSize.Height / targetH);
            if (sample >= 2)
            {
                var sampled = DecodeSampled(codec, decodeSize, sample, opaque, out var failure);
                if (failure != null) return ImageLoadResult.Failed(failure);
                if (sampled != null)
                {
                    using (sampled)
                    {
                        byte[] small = ScaleToUnpremulRgba(sampled, targetW, targetH, opaque);
                        var (turned, tw, th) = ExifOrientation.ApplyToRgba(small, targetW, targetH, (int)codec.EncodedOrigin);
                        return ImageLoadResult.Loaded(new RgbaImage(turned, tw, th));
                    }
                }
            }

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
