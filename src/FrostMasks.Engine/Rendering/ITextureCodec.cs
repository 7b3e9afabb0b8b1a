namespace FrostMasks.Engine.Rendering;

/// <summary>PNG/JPEG encode and decode of RGBA pixels; rows top-down as image files store them.</summary>
public interface ITextureCodec
{
    byte[] EncodePng(byte[] rgbaTopDown, int width, int height);
    byte[] EncodeJpeg(byte[] rgbaTopDown, int width, int height, int quality);
    /// <summary>Null when the bytes are no image it can read.</summary>
    (byte[] rgbaTopDown, int width, int height)? Decode(byte[] file);
}
