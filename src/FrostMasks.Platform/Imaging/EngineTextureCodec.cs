/*
 * Adapts the app's image codec to the texture codec interface the engine expects; encoding passes
 * straight through.
 */
using FrostMasks.Engine.Rendering;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Imaging;

/// <summary>The engine's texture codec, served by the app's image codec.</summary>
public sealed class EngineTextureCodec : ITextureCodec
{
    private readonly IImageCodec codec;

    public EngineTextureCodec(IImageCodec codec) => this.codec = codec;

    public byte[] EncodePng(byte[] rgbaTopDown, int width, int height) => codec.EncodePng(rgbaTopDown, width, height);

    public byte[] EncodeJpeg(byte[] rgbaTopDown, int width, int height, int quality) => codec.EncodeJpeg(rgbaTopDown, width, height, quality);

    /// <summary>
    /// Returns null when the codec gives no image, so the failure text and problem kind in its
    /// result do not reach the engine.
    /// </summary>
    public (byte[] rgbaTopDown, int width, int height)? Decode(byte[] file)
    {
        var r = codec.Decode(file);
        return r.Image is { } img ? (img.Pixels, img.Width, img.Height) : null;
    }
}
