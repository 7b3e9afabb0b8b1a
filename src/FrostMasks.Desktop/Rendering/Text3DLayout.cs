using FrostMasks.Engine;

namespace FrostMasks.Desktop.Rendering;

/// <summary>
/// How big a 3D text is drawn: the picture it is painted into, and the quad that picture covers in the
/// text's own plane (centred on its object). The renderer draws by it, and the layout check measures by it.
/// </summary>
public static class Text3DLayout
{
    /// <summary>Pixels per line height of the painted picture.</summary>
    public const float Px = 72f;

    public static (int w, int h) PictureSize(TextRasterizer text, TextMesh3D tm)
    {
        var maxW = tm.maxWidth > 0 ? tm.maxWidth / tm.lineHeight * Px : 0;
        var lines = tm.text.Split('\n');
        float widest = lines.Max(l => text.MeasureLine(l, Px, tm.bold).width);
        int w = (int)Math.Ceiling(Math.Min(maxW > 0 ? maxW : widest, Math.Max(widest, 1)) + Px * 0.5f);
        int approxLines = maxW > 0 ? (int)Math.Ceiling(widest / maxW) + lines.Length - 1 : lines.Length;
        int h = (int)Math.Ceiling(approxLines * Px * 1.25f + Px * 0.3f);
        return (Math.Clamp(w, 8, 4096), Math.Clamp(h, 8, 4096));
    }

    /// <summary>The quad's width and height in world units for a picture of <paramref name="w"/> × <paramref name="h"/>.</summary>
    public static (float width, float height) WorldSize(TextMesh3D tm, int w, int h)
    {
        float worldH = h / Px * tm.lineHeight / 1.25f;
        return (worldH * w / h, worldH);
    }
}
