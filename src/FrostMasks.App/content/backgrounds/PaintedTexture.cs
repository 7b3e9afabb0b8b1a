/*
 * Runs a drawing callback over a transparent bitmap and hands the finished pixels to the engine as
 * a named texture. The paint helpers supply anti-aliased fills, strokes and gradients for such
 * callbacks. Each helper call makes a new SKPaint, which the caller must dispose.
 */
using FrostMasks.Engine;
using SkiaSharp;

namespace FrostMasks.App.content.backgrounds;

/// <summary>Paints a picture in code with SkiaSharp and hands it over as an engine texture.</summary>
public static class PaintedTexture
{
    public static Texture2D Paint(int width, int height, Action<SKCanvas, int, int> paint, string name = "", bool mipmaps = false)
    {
        // Four bytes per pixel with straight alpha is the layout handed to FromTopDown below, so
        // changing the colour or alpha type here changes what those bytes mean.
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            paint(canvas, width, height);
            canvas.Flush();
        }
        // The canvas has been flushed and disposed by now, so the bytes hold the complete drawing.
        var texture = Texture2D.FromTopDown(width, height, bitmap.Bytes, mipmaps);
        texture.name = name;
        return texture;
    }

    public static SKPaint Fill(SKColor colour) => new() { Color = colour, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor colour, float width) =>
        new() { Color = colour, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    public static SKPaint VerticalGradient(float top, float bottom, params SKColor[] colours) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colours, null, SKShaderTileMode.Clamp),
    };

    public static SKPaint RadialGlow(float x, float y, float radius, SKColor inner, SKColor outer) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), radius, new[] { inner, outer }, null, SKShaderTileMode.Clamp),
    };
}
