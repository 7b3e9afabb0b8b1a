/*
 * Rasterises one flat UI shape on the CPU with Skia and hands it back as raw pixels. Paint builds
 * a premultiplied surface of the requested size, fills the shape with a plain colour or vertical
 * gradient, strokes the outline over it, then reads the result back with straight alpha. No state
 * survives between calls.
 */
using FrostMasks.Engine;
using FrostMasks.Engine.UI;
using SkiaSharp;

namespace FrostMasks.Desktop.Rendering;

/// <summary>Paints the flat UI shapes (rounded panels, pills, circles) antialiased, with outline and gradient.</summary>
public static class ShapePainter
{
    public readonly record struct Spec(int width, int height, ImageShape shape, float radius, Color fill, Color? gradientBottom, Color outline, float outlineWidth);

    /// <summary>RGBA, rows top-down.</summary>
    public static byte[] Paint(Spec s)
    {
        var info = new SKImageInfo(s.width, s.height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        // A stroke is centred on its path, so insetting by half its width keeps it inside the
        // picture: width 100 with outline 4 gives a path from 2 to 98 and ink from 0 to 100.
        var inset = s.outlineWidth / 2f;
        var rect = new SKRect(inset, inset, s.width - inset, s.height - inset);
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        if (s.gradientBottom is { } bottom)
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, s.height),
                new[] { TextRasterizer.ToSk(s.fill), TextRasterizer.ToSk(bottom) }, SKShaderTileMode.Clamp);
        else fill.Color = TextRasterizer.ToSk(s.fill);
        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s.outlineWidth, Color = TextRasterizer.ToSk(s.outline) };
        // Capping at half the shorter side turns an oversized radius into a pill: 100 × 40 without
        // outline and radius 999 gives 20.
        float r = Math.Min(s.radius, Math.Min(rect.Width, rect.Height) / 2f);
        void Draw(SKPaint p)
        {
            switch (s.shape)
            {
                case ImageShape.Ellipse: c.DrawOval(rect, p); break;
                case ImageShape.RoundedRectangle when r > 0.5f: c.DrawRoundRect(rect, r, r, p); break;
                default: c.DrawRect(rect, p); break;
            }
        }
        Draw(fill);
        if (s.outlineWidth > 0 && s.outline.a > 0) Draw(stroke);
        var unpremul = new SKImageInfo(s.width, s.height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var o = new byte[s.width * s.height * 4];
        using var img = surface.Snapshot();
        // Pinned so the garbage collector cannot move the array while Skia writes through its raw
        // address.
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(o, System.Runtime.InteropServices.GCHandleType.Pinned);
        try { img.ReadPixels(unpremul, handle.AddrOfPinnedObject(), unpremul.RowBytes, 0, 0); }
        finally { handle.Free(); }
        return o;
    }
}
