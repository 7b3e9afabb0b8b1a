/*
 * Draws flat artwork with SkiaSharp and turns it into engine textures and sprites. Paint is the
 * common path: it clears a bitmap, lets a callback draw on it and passes the pixels to a
 * Texture2D; Thumbnail, Frame and the billboard textures each supply such a callback. DrawOrnament
 * and StarPath take their position and size as arguments, so frames and billboards can share
 * shapes. Nothing is cached here, so each call paints a new texture.
 */
using FrostMasks.Engine;
using SkiaSharp;

namespace FrostMasks.App.content.filters;

/// <summary>Paints the filters' thumbnails and screen frames with SkiaSharp.</summary>
public static class FilterArt
{
    /// <summary>
    /// The callback works in pixels from the top left with y growing downward, the row order
    /// FromTopDown is given. The canvas is disposed before the bytes are read, so drawing is
    /// finished by then, and the callback must not keep it.
    /// </summary>
    public static Texture2D Paint(int width, int height, Action<SKCanvas> draw, string name)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
        }
        var texture = Texture2D.FromTopDown(width, height, bitmap.Bytes);
        texture.name = name;
        return texture;
    }

    /// <summary>A round badge with a festive ring, the filter's own drawing inside, on a soft background.</summary>
    public static Sprite Thumbnail(string name, SKColor background, Action<SKCanvas, float> drawInside)
    {
        const int size = 256;
        var tex = Paint(size, size, c =>
        {
            using var shade = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 70) };
            // The shadow ends at y 254, inside the 256 canvas, while the ring ends at 249, so a
            // thin crescent shows below the badge.
            c.DrawCircle(size / 2f, size / 2f + 6, size / 2f - 8, shade);
            using var fill = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(size * 0.4f, size * 0.35f), size * 0.7f,
                    [background.WithAlpha(255), Darker(background)], SKShaderTileMode.Clamp),
            };
            c.DrawCircle(size / 2f, size / 2f, size / 2f - 12, fill);
            c.Save();
            using var clip = new SKPath();
            clip.AddCircle(size / 2f, size / 2f, size / 2f - 12);
            c.ClipPath(clip, antialias: true);
            drawInside(c, size);
            c.Restore();
            // Drawn after Restore, outside the clip: the stroke covers radii 111 to 121 and so
            // hides the cut edge of the inner drawing at 116.
            using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10, Color = SKColors.White };
            c.DrawCircle(size / 2f, size / 2f, size / 2f - 12, ring);
        }, name + " thumbnail");
        return new Sprite(tex) { name = name };
    }

    /// <summary>A frame laid over the camera picture: a border band and corner ornaments, clear in the middle.</summary>
    public static Sprite Frame(string name, SKColor band, SKColor ornament, FrameOrnament kind)
    {
        const int w = 540, h = 960;
        var tex = Paint(w, h, c =>
        {
            using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 22, Color = band };
            c.DrawRoundRect(new SKRect(11, 11, w - 11, h - 11), 36, 36, edge);
            using var inner = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = SKColors.White.WithAlpha(200) };
            c.DrawRoundRect(new SKRect(28, 28, w - 28, h - 28), 26, 26, inner);
            foreach (var (x, y) in new[] { (44f, 44f), (w - 44f, 44f), (44f, h - 44f), (w - 44f, h - 44f) })
                DrawOrnament(c, kind, x, y, 34, ornament);
            if (kind == FrameOrnament.Snow)
            {
                // The fixed seed puts the flakes in the same places each time a frame is painted.
                var rng = new Random(7);
                using var flake = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(210) };
                for (int i = 0; i < 60; i++)
                {
                    float x = (float)rng.NextDouble() * w, y = (float)rng.NextDouble() * h;
                    // Positions in the middle are dropped and not drawn again, so flake centres
                    // stay within 70 pixels of an edge and fewer than 60 flakes may appear.
                    if (x > 70 && x < w - 70 && y > 70 && y < h - 70) continue;
                    c.DrawCircle(x, y, 2 + (float)rng.NextDouble() * 4, flake);
                }
            }
        }, name + " frame");
        return new Sprite(tex) { name = name + " frame" };
    }

    /// <summary>
    /// The colour goes to the berries, the star or the snowflake; holly leaves keep their own
    /// green. Holly spreads to 1.15 r, about 39 pixels for the frame's 34, which still fits a
    /// corner centred 44 in. A kind without its own case is drawn as a snowflake.
    /// </summary>
    public static void DrawOrnament(SKCanvas c, FrameOrnament kind, float x, float y, float r, SKColor color)
    {
        using var p = new SKPaint { IsAntialias = true, Color = color };
        switch (kind)
        {
            case FrameOrnament.Holly:
                using (var leaf = new SKPaint { IsAntialias = true, Color = new SKColor(30, 130, 60) })
                {
                    c.DrawOval(x - r * 0.55f, y, r * 0.6f, r * 0.28f, leaf);
                    c.DrawOval(x + r * 0.55f, y, r * 0.6f, r * 0.28f, leaf);
                }
                c.DrawCircle(x - r * 0.18f, y - r * 0.2f, r * 0.22f, p);
                c.DrawCircle(x + r * 0.2f, y - r * 0.18f, r * 0.22f, p);
                c.DrawCircle(x, y + r * 0.15f, r * 0.22f, p);
                break;
            case FrameOrnament.Star:
                c.DrawPath(StarPath(x, y, r, r * 0.45f, 5), p);
                break;
            default:
                using (var line = new SKPaint { IsAntialias = true, Color = color, StrokeWidth = r * 0.14f, StrokeCap = SKStrokeCap.Round })
                    for (int i = 0; i < 6; i++)
                    {
                        float a = i * MathF.PI / 3;
                        c.DrawLine(x, y, x + MathF.Cos(a) * r, y + MathF.Sin(a) * r, line);
                        float bx = x + MathF.Cos(a) * r * 0.6f, by = y + MathF.Sin(a) * r * 0.6f;
                        c.DrawLine(bx, by, bx + MathF.Cos(a + 0.6f) * r * 0.3f, by + MathF.Sin(a + 0.6f) * r * 0.3f, line);
                        c.DrawLine(bx, by, bx + MathF.Cos(a - 0.6f) * r * 0.3f, by + MathF.Sin(a - 0.6f) * r * 0.3f, line);
                    }
                break;
        }
    }

    public static SKPath StarPath(float x, float y, float outer, float inner, int points)
    {
        var path = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            // Canvas y grows downward, so starting at -π/2 puts the first point at the top. Five
            // points give ten corners 36° apart, even ones on the outer radius and odd ones on the
            // inner.
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            if (i == 0) path.MoveTo(x + MathF.Cos(a) * r, y + MathF.Sin(a) * r);
            else path.LineTo(x + MathF.Cos(a) * r, y + MathF.Sin(a) * r);
        }
        path.Close();
        return path;
    }

    /// <summary>A soft six-armed snowflake on clear, for billboards.</summary>
    public static Texture2D Snowflake(int size = 128) => Paint(size, size, c =>
    {
        DrawOrnament(c, FrameOrnament.Snow, size / 2f, size / 2f, size * 0.42f, SKColors.White);
    }, "Snowflake");

    public static Texture2D StarTexture(SKColor color, int size = 128) => Paint(size, size, c =>
    {
        using var p = new SKPaint { IsAntialias = true, Color = color };
        c.DrawPath(StarPath(size / 2f, size / 2f, size * 0.46f, size * 0.2f, 5), p);
    }, "Star");

    public static Texture2D HeartTexture(SKColor color, int size = 128) => Paint(size, size, c =>
    {
        using var p = new SKPaint { IsAntialias = true, Color = color };
        using var path = new SKPath();
        float s = size;
        // Starts at the bottom tip, climbs the left side to the notch and comes back down the
        // right. The control points mirror each other (0.05 with 0.95, 0.15 with 0.85), so change
        // them in pairs.
        path.MoveTo(s / 2, s * 0.85f);
        path.CubicTo(s * 0.05f, s * 0.55f, s * 0.15f, s * 0.1f, s / 2, s * 0.3f);
        path.CubicTo(s * 0.85f, s * 0.1f, s * 0.95f, s * 0.55f, s / 2, s * 0.85f);
        c.DrawPath(path, p);
    }, "Heart");

    /// <summary>
    /// The cast cuts off fractions and the three-value constructor gives an opaque colour: (200,
    /// 40, 50) becomes (120, 24, 30).
    /// </summary>
    private static SKColor Darker(SKColor c) => new((byte)(c.Red * 0.6f), (byte)(c.Green * 0.6f), (byte)(c.Blue * 0.6f));
}
