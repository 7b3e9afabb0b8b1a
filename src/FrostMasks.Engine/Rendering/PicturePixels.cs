namespace FrostMasks.Engine.Rendering;

/// <summary>How a picture read back for a video is laid out; rows run top-down in both.</summary>
public enum PicturePixels
{
    /// <summary>4 bytes a pixel.</summary>
    Rgba,
    /// <summary>
    /// The video encoder's own 4:2:0 layout: a full-size luma plane, then one plane of interleaved U, V at half
    /// size (1.5 bytes a pixel). Converted where the picture is drawn, so the encoder does no conversion.
    /// </summary>
    Nv12,
}
