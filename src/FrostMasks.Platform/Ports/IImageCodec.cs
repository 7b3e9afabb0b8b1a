namespace FrostMasks.Platform.Ports;

/// <summary>Encodes and decodes whole images, for textures, screenshots and saved photos.</summary>
public interface IImageCodec
{
    /// <summary>PNG bytes of an RGBA image (rows from the top, straight alpha).</summary>
    byte[] EncodePng(byte[] rgba, int width, int height);

    /// <summary>JPEG bytes of an RGBA image; alpha is dropped. Quality 1–100.</summary>
    byte[] EncodeJpeg(byte[] rgba, int width, int height, int quality);

    /// <summary>Decodes any supported format, upright, at full size; the result carries the reason on failure.</summary>
    ImageLoadResult Decode(ReadOnlySpan<byte> encoded);
}
