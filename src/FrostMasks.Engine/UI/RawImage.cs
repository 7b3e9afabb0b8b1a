namespace FrostMasks.Engine.UI;

/// <summary>A UI picture straight from a texture (Texture2D or RenderTexture), with a UV rectangle.</summary>
public sealed class RawImage : Graphic
{
    public object? texture;
    public Rect uvRect = new(0, 0, 1, 1);
}
