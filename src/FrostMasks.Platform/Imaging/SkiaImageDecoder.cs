/*
 * Turns an encoded picture, from memory or a file, into upright RGBA pixels with straight alpha,
 * no larger than the caller asks. Both entry points check the leading bytes, create a codec and
 * meet in one private Decode. That method refuses oversized pictures, works out the target size
 * and picks the cheapest route: a reduced decode by the codec, row-by-row block averaging, or a
 * whole-image decode. Every route ends with an exact scale to the target and then the EXIF turn.
 * Failures come back as results with a text; only running out of memory is let through as an
 * exception.
 */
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

    /// <summary>
    /// The interlace flag is byte 28: 8 of signature, 8 of chunk length and type, then 12 into the
    /// IHDR data. With fewer than 29 bytes the answer is false, so callers must pass at least that
    /// many.
    /// </summary>
    private static bool IsInterlacedPng(ReadOnlySpan<byte> encoded) =>
        encoded.Length > 28 && encoded[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A })
        && encoded[12..16].SequenceEqual("IHDR"u8) && encoded[28] == 1;

    /// <summary>
    /// Decodes row by row and averages each sample × sample block into one pixel, in premultiplied form:
    /// through Skia's scanline decoder where it has one (JPEG), through <see cref="PngRowReader"/> for
    /// plain PNG. Null when neither can (then the whole-image path runs); a failure text when the data is damaged.
    /// </summary>
    private static SKBitmap? DecodeSampled(SKCodec codec, Func<Stream> openSource, SKSizeI size, int sample, bool opaque, out string? failure)
    {
        failure = null;
        var alpha = opaque ? SKAlphaType.Opaque : SKAlphaType.Premul;
        var scanInfo = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, alpha, SKColorSpace.CreateSrgb());
        var sampler = new RowSampler(size.Width, size.Height, sample, alpha);
        try
        {
            // Only top-down codecs qualify, because the sampler needs rows in order from 0.
            if (codec.ScanlineOrder == SKCodecScanlineOrder.TopDown && codec.StartScanlineDecode(scanInfo) == SKCodecResult.Success)
            {
                var row = new byte[size.Width * 4];
                unsafe
                {
                    fixed (byte* r = row)
                        for (int y = 0; y < sampler.RowsUsed; y++)
                        {
                            // Fewer than one row returned means the data ended early; the sampler
                            // still owns its bitmap here, so it is disposed before leaving.
                            if (codec.GetScanlines((IntPtr)r, 1, row.Length) < 1) { failure = "the image file is incomplete (cut off)"; sampler.Dispose(); return null; }
                            // Skia already delivers these rows premultiplied, as scanInfo asks.
                            sampler.Add(y, row, premultiply: false);
                        }
                }
                return sampler.Result();
            }
            if (codec.EncodedFormat == SKEncodedImageFormat.Png)
            {
                using var source = openSource();
                var png = new PngRowReader();
                // PngRowReader gives straight alpha, so the sampler has to premultiply unless the
                // picture is opaque. It also reads every row, and those past the last whole block
                // are dropped here.
                if (png.Read(source, (y, rgba) => { if (y < sampler.RowsUsed) sampler.Add(y, rgba, premultiply: !opaque); }))
                    return sampler.Result();
            }
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException)
        {
            // InvalidDataException carries a text meant for the user; the other two are reported
            // as a cut-off file.
            failure = e is InvalidDataException ? e.Message : "the image file is incomplete (cut off)";
        }
        // Reached on failure, or with failure still null when no row reader fits, which sends the
        // caller to the whole-image path.
        sampler.Dispose();
        return null;
    }

    /// <summary>Averages blocks of sample × sample pixels of incoming rows into a small bitmap.</summary>
    private sealed class RowSampler(int width, int height, int sample, SKAlphaType alpha) : IDisposable
    {
        /// <summary>
        /// Whole blocks only: 4000 columns at sample 3 give 1333 output pixels, and the last column
        /// is left out.
        /// </summary>
        private readonly int outW = width / sample, outH = height / sample;
        /// <summary>
        /// Running totals for one output row, four channels a pixel, cleared after each finished
        /// block of rows.
        /// </summary>
        private readonly uint[] sums = new uint[width / sample * 4];
        private readonly SKBitmap result = new(new SKImageInfo(width / sample, height / sample, SKColorType.Rgba8888, alpha, SKColorSpace.CreateSrgb()));
        /// <summary>
        /// True once Result has passed the bitmap to the caller, who must then dispose it; until
        /// then Dispose frees it.
        /// </summary>
        private bool handedOut;

        /// <summary>Rows past the last whole block are not needed.</summary>
        public int RowsUsed => outH * sample;

        /// <summary>
        /// Rows must arrive in order without gaps, since the totals are written out only on the
        /// last row of each block.
        /// </summary>
        public unsafe void Add(int y, byte[] rgba, bool premultiply)
        {
            for (int ox = 0, x = 0; ox < outW; ox++)
            {
                int o = ox * 4;
                for (int k = 0; k < sample; k++, x++)
                {
                    int i = x * 4;
                    uint a = rgba[i + 3];
                    if (premultiply)
                    {
                        // Weighting colour by alpha keeps transparent pixels from tinting the
                        // average. Adding 127 rounds to nearest: 200 at alpha 128 gives 25727 /
                        // 255 = 100.
                        sums[o] += (rgba[i] * a + 127) / 255; sums[o + 1] += (rgba[i + 1] * a + 127) / 255; sums[o + 2] += (rgba[i + 2] * a + 127) / 255;
                    }
                    else { sums[o] += rgba[i]; sums[o + 1] += rgba[i + 1]; sums[o + 2] += rgba[i + 2]; }
                    sums[o + 3] += a;
                }
            }
            if (y % sample != sample - 1) return;
            uint area = (uint)(sample * sample);
            byte* outRow = (byte*)result.GetPixels() + (y / sample) * result.RowBytes;
            // Half the area is added to round to nearest: in a 3 × 3 block a total of 1004 becomes
            // 1008 / 9 = 112.
            for (int i = 0; i < sums.Length; i++) outRow[i] = (byte)((sums[i] + area / 2) / area);
            Array.Clear(sums);
        }

        public SKBitmap Result() { handedOut = true; return result; }

        public void Dispose() { if (!handedOut) result.Dispose(); }
    }

    public static ImageLoadResult Decode(ReadOnlySpan<byte> encoded, int maxSize)
    {
        if (HeaderProblem(encoded) is { } problem) return ImageLoadResult.Failed(problem, ImageLoadProblem.NotAPicture);
        try
        {
            // The lambda below cannot capture a span, so the codec and any second reader both work
            // from this copy.
            using var data = SKData.CreateCopy(encoded);
            using var codec = SKCodec.Create(data);
            return Decode(codec, () => data.AsStream(), encoded[..Math.Min(encoded.Length, 64)], maxSize);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return ImageLoadResult.Failed("the image could not be decoded: " + e.Message);
        }
    }

    /// <summary>Decodes straight from the file, so a large file is never held whole in memory.</summary>
    public static ImageLoadResult DecodeFile(string path, ReadOnlySpan<byte> header, int maxSize)
    {
        if (HeaderProblem(header) is { } problem) return ImageLoadResult.Failed(problem, ImageLoadProblem.NotAPicture);
        try
        {
            using var codec = SKCodec.Create(path);
            // The second stream is opened only if PngRowReader is tried; it starts at byte 0,
            // independent of the codec's own position.
            return Decode(codec, () => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 64 * 1024), header, maxSize);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return ImageLoadResult.Failed("the image could not be decoded: " + e.Message);
        }
    }

    /// <summary>
    /// Null means the leading bytes match an accepted format; nothing is known yet about the rest
    /// of the data.
    /// </summary>
    private static string? HeaderProblem(ReadOnlySpan<byte> header)
    {
        if (header.IsEmpty) return "the file is empty";
        if (ImageFormatSniffer.Detect(header[..Math.Min(header.Length, ImageFormatSniffer.HeaderLength)]) == ImageFileFormat.Unknown)
            return "not a JPEG, PNG, WebP or BMP image";
        return null;
    }

    private static ImageLoadResult Decode(SKCodec? codec, Func<Stream> openSource, ReadOnlySpan<byte> header, int maxSize)
    {
        {
            if (codec is null) return ImageLoadResult.Failed("the image data is damaged or in an unsupported variant");

            int srcW = codec.Info.Width, srcH = codec.Info.Height;
            if (srcW <= 0 || srcH <= 0) return ImageLoadResult.Failed("the image has no pixels");
            // Multiplied as long, because 50000 × 50000 would overflow an int; checked before any
            // pixel memory is allocated.
            if ((long)srcW * srcH > MaxSourcePixels) return ImageLoadResult.Failed($"the image is too large ({srcW} × {srcH})", ImageLoadProblem.TooLarge);

            (int targetW, int targetH) = FitWithin(srcW, srcH, maxSize);

            // JPEG and WebP can decode straight to a fraction of the size, far cheaper than full size then scaling.
            SKSizeI decodeSize = new(srcW, srcH);
            if (targetW < srcW)
            {
                var scaled = codec.GetScaledDimensions((float)targetW / srcW);
                // A reduced size is taken only if it still covers the target, so the last scaling
                // step never enlarges.
                if (scaled.Width >= targetW && scaled.Height >= targetH && scaled.Width <= srcW) decodeSize = scaled;
            }

            bool opaque = codec.Info.AlphaType == SKAlphaType.Opaque;
            if (IsInterlacedPng(header) && (long)srcW * srcH > MaxInterlacedPixels)
                return ImageLoadResult.Failed($"the image is too large for an interlaced PNG ({srcW} × {srcH})", ImageLoadProblem.TooLarge);

            // Far larger than wanted: decode row by row and average blocks of rows and columns on the way,
            // so a huge picture never exists at full size in memory.
            int sample = Math.Min(decodeSize.Width / targetW, decodeSize.Height / targetH);
            // For a 4000 × 3000 PNG and a maximum of 1024, the target is 1024 × 768 and sample is
            // 3. The averaged bitmap is 1333 × 1000, still at least the target, and is then scaled
            // down.
            if (sample >= 2)
            {
                var sampled = DecodeSampled(codec, openSource, decodeSize, sample, opaque, out var failure);
                if (failure != null) return ImageLoadResult.Failed(failure);
                if (sampled != null)
                {
                    using (sampled)
                    {
                        byte[] small = ScaleToUnpremulRgba(sampled, targetW, targetH, opaque);
                        // Turning after scaling is fine for the size limit, because it applies to
                        // the longer side whichever way the picture lies.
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
            // Skia may have filled part of the bitmap by now, but a partial picture is refused.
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
        // A maxSize of 0 or less means no limit.
        int longer = Math.Max(width, height);
        if (maxSize <= 0 || longer <= maxSize) return (width, height);
        double scale = (double)maxSize / longer;
        // The longer side is set to maxSize directly, and the shorter never drops below 1, which
        // Decode needs as it divides by both: 5000 × 2 at 100 gives 100 × 1, not 100 × 0.
        int w = width >= height ? maxSize : Math.Max(1, (int)Math.Round(width * scale));
        int h = height > width ? maxSize : Math.Max(1, (int)Math.Round(height * scale));
        return (w, h);
    }

    /// <summary>
    /// Returns tightly packed rows of width × 4 bytes. A bitmap already at the target size skips
    /// drawing, so straight alpha is not put through premultiplying and back.
    /// </summary>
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
            // The image is blended over the surface, so it has to start fully transparent for the
            // alpha to come through unchanged.
            surface.Canvas.Clear(SKColors.Transparent);
            surface.Canvas.DrawImage(image, new SKRect(0, 0, width, height), sampling);
            surface.Canvas.Flush();
        }
        using var snapshot = surface.Snapshot();
        unsafe
        {
            fixed (byte* p = pixels)
            {
                // Reading into outInfo converts the premultiplied surface back to straight alpha.
                if (!snapshot.ReadPixels(outInfo, (IntPtr)p, outInfo.RowBytes, 0, 0))
                    throw new InvalidOperationException("could not read the scaled pixels");
            }
        }
        return pixels;
    }

    /// <summary>
    /// ReadPixels converts from the bitmap's own alpha form, premultiplied after sampling or
    /// straight after a whole decode, to that of outInfo, and writes rows without padding.
    /// </summary>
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
