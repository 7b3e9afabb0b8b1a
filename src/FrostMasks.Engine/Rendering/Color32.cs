namespace FrostMasks.Engine;

/// <summary>A colour with byte channels, the layout of texture pixels (RGBA).</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a)
{
    public Color ToColor() => Color.FromBytes(r, g, b, a);
}
