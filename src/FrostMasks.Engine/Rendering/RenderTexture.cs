namespace FrostMasks.Engine;

/// <summary>
/// A texture a camera renders into. The renderer keeps its pixels on the graphics side; <see cref="readback"/>
/// holds the last pixels read back, when asked for.
/// </summary>
public sealed class RenderTexture
{
    public readonly int width;
    public readonly int height;
    public string name = "";

    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        this.width = width;
        this.height = height;
    }

    /// <summary>Set by the host when a read-back was requested: RGBA rows bottom-up.</summary>
    public byte[]? readback;
    public bool readbackRequested;
    public int renderedFrame = -1;
}
