/*
 * Draws small pictures as SkiaSharp shapes on a canvas the caller supplies, inside a square of
 * side s that starts at the canvas origin. Positions, radii and stroke widths are fractions of s,
 * so a drawing scales to the size asked for, and y grows downwards. The public methods take a
 * canvas and a side length, except Hat, which takes options and returns such an action. Many draw
 * the shared Face first and layer shapes over it, so the order of draw calls decides what stays
 * visible.
 */
using SkiaSharp;

namespace FrostMasks.App.content.filters;

/// <summary>The small drawings inside the filters' thumbnails.</summary>
public static class Icons
{
    private static readonly SKColor SkinTone = new(246, 205, 175);

    /// <summary>
    /// The head spans 0.34 to 0.82 of the side in height, with eyes at x 0.42 and 0.58, y 0.55.
    /// Glasses, stars and cheeks are placed to match these numbers, so moving a feature here means
    /// moving them too.
    /// </summary>
    private static void Face(SKCanvas c, float s)
    {
        using var skin = new SKPaint { IsAntialias = true, Color = SkinTone };
        c.DrawCircle(s / 2, s * 0.58f, s * 0.24f, skin);
        using var eye = new SKPaint { IsAntialias = true, Color = new SKColor(40, 30, 30) };
        c.DrawCircle(s * 0.42f, s * 0.55f, s * 0.025f, eye);
        c.DrawCircle(s * 0.58f, s * 0.55f, s * 0.025f, eye);
        using var mouth = new SKPaint { IsAntialias = true, Color = new SKColor(180, 60, 60), Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.02f, StrokeCap = SKStrokeCap.Round };
        c.DrawArc(new SKRect(s * 0.42f, s * 0.58f, s * 0.58f, s * 0.7f), 20, 140, false, mouth);
    }

    /// <summary>
    /// The caller owns the returned paint and must dispose it, which the using declarations at the
    /// call sites do.
    /// </summary>
    private static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Color = color };

    /// <summary>
    /// The cloth colour and beard flag are captured now, while paints and the path are created on
    /// each run, so one action can be drawn repeatedly and at different sizes.
    /// </summary>
    public static Action<SKCanvas, float> Hat(SKColor cloth, bool beard) => (c, s) =>
    {
        Face(c, s);
        if (beard)
        {
            // The beard spans 0.60 to 0.88 in height, so it hides the mouth from Face but leaves
            // the eyes at 0.55 clear.
            using var white = Fill(SKColors.White);
            c.DrawOval(s / 2, s * 0.74f, s * 0.22f, s * 0.14f, white);
        }
        using var hat = Fill(cloth);
        using var path = new SKPath();
        path.MoveTo(s * 0.26f, s * 0.42f); path.LineTo(s * 0.74f, s * 0.42f); path.LineTo(s * 0.7f, s * 0.12f); path.Close();
        c.DrawPath(path, hat);
        // The brim must follow the cloth, because its band from 0.38 to 0.46 covers the cloth's
        // lower edge at 0.42.
        using var brim = Fill(beard ? SKColors.White : new SKColor(220, 40, 40));
        c.DrawRoundRect(new SKRect(s * 0.24f, s * 0.38f, s * 0.76f, s * 0.46f), s * 0.04f, s * 0.04f, brim);
        using var ball = Fill(beard ? SKColors.White : new SKColor(250, 210, 60));
        c.DrawCircle(s * 0.7f, s * 0.12f, s * 0.05f, ball);
    };

    public static void Antlers(SKCanvas c, float s)
    {
        Face(c, s);
        using var brown = new SKPaint { IsAntialias = true, Color = new SKColor(120, 75, 35), StrokeWidth = s * 0.035f, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke };
        // The sign mirrors one antler about the middle. For side 1 the beam runs from (0.62, 0.38)
        // to (0.74, 0.16), and the branch starts at its midpoint (0.68, 0.27).
        foreach (var side in new[] { -1f, 1f })
        {
            float x0 = s / 2 + side * s * 0.12f;
            c.DrawLine(x0, s * 0.38f, x0 + side * s * 0.12f, s * 0.16f, brown);
            c.DrawLine(x0 + side * s * 0.06f, s * 0.27f, x0 + side * s * 0.2f, s * 0.24f, brown);
        }
        using var nose = Fill(new SKColor(230, 30, 30));
        c.DrawCircle(s / 2, s * 0.61f, s * 0.04f, nose);
    }

    public static void Snowman(SKCanvas c, float s)
    {
        using var white = Fill(SKColors.White);
        c.DrawCircle(s / 2, s * 0.6f, s * 0.25f, white);
        using var coal = Fill(new SKColor(30, 30, 30));
        c.DrawCircle(s * 0.42f, s * 0.55f, s * 0.03f, coal);
        c.DrawCircle(s * 0.58f, s * 0.55f, s * 0.03f, coal);
        c.DrawRect(new SKRect(s * 0.34f, s * 0.14f, s * 0.66f, s * 0.36f), coal);
        c.DrawRect(new SKRect(s * 0.26f, s * 0.34f, s * 0.74f, s * 0.39f), coal);
        using var carrot = Fill(new SKColor(245, 120, 20));
        using var p = new SKPath();
        p.MoveTo(s / 2, s * 0.6f); p.LineTo(s * 0.72f, s * 0.64f); p.LineTo(s / 2, s * 0.66f); p.Close();
        c.DrawPath(p, carrot);
    }

    public static void Bun(SKCanvas c, float s)
    {
        using var white = Fill(SKColors.White);
        // The bun must come before Face: it reaches down to 0.38 and the head starts at 0.34, so
        // the head covers its lower part.
        c.DrawCircle(s / 2, s * 0.26f, s * 0.12f, white);
        Face(c, s);
        using var gold = new SKPaint { IsAntialias = true, Color = new SKColor(220, 170, 40), Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.015f };
        c.DrawCircle(s * 0.42f, s * 0.55f, s * 0.05f, gold);
        c.DrawCircle(s * 0.58f, s * 0.55f, s * 0.05f, gold);
        using var cheek = Fill(new SKColor(240, 120, 130, 180));
        c.DrawCircle(s * 0.36f, s * 0.64f, s * 0.035f, cheek);
        c.DrawCircle(s * 0.64f, s * 0.64f, s * 0.035f, cheek);
    }

    public static void Glasses(SKCanvas c, float s)
    {
        Face(c, s);
        using var frame = new SKPaint { IsAntialias = true, Color = new SKColor(230, 40, 60), Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.025f };
        using var lens = Fill(new SKColor(40, 40, 70, 200));
        foreach (var x in new[] { 0.4f, 0.6f })
        {
            // Lens first, then rim: the stroke is centred on the same circle, so its inner half
            // has to lie over the lens edge.
            c.DrawCircle(s * x, s * 0.55f, s * 0.07f, lens);
            c.DrawCircle(s * x, s * 0.55f, s * 0.07f, frame);
        }
    }

    public static void Goggles(SKCanvas c, float s)
    {
        Face(c, s);
        using var lens = Fill(new SKColor(140, 200, 255, 230));
        c.DrawRoundRect(new SKRect(s * 0.3f, s * 0.48f, s * 0.7f, s * 0.6f), s * 0.06f, s * 0.06f, lens);
        using var strap = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.02f };
        c.DrawRoundRect(new SKRect(s * 0.3f, s * 0.48f, s * 0.7f, s * 0.6f), s * 0.06f, s * 0.06f, strap);
    }

    public static void StarEyes(SKCanvas c, float s)
    {
        Face(c, s);
        using var gold = Fill(new SKColor(255, 210, 50));
        c.DrawPath(FilterArt.StarPath(s * 0.41f, s * 0.55f, s * 0.07f, s * 0.03f, 5), gold);
        c.DrawPath(FilterArt.StarPath(s * 0.59f, s * 0.55f, s * 0.07f, s * 0.03f, 5), gold);
    }

    public static void Flakes(SKCanvas c, float s)
    {
        Face(c, s);
        FilterArt.DrawOrnament(c, FrameOrnament.Snow, s * 0.25f, s * 0.3f, s * 0.09f, SKColors.White);
        FilterArt.DrawOrnament(c, FrameOrnament.Snow, s * 0.75f, s * 0.35f, s * 0.07f, SKColors.White);
        FilterArt.DrawOrnament(c, FrameOrnament.Snow, s * 0.5f, s * 0.2f, s * 0.06f, SKColors.White);
    }

    public static void Crown(SKCanvas c, float s)
    {
        Face(c, s);
        using var ice = Fill(new SKColor(200, 235, 255));
        using var p = new SKPath();
        p.MoveTo(s * 0.3f, s * 0.38f);
        // Even steps go up to 0.2 and odd ones down to 0.3, giving four peaks and three notches.
        // The last index is even, so the right side ends on a peak like the left one.
        for (int i = 0; i <= 6; i++) p.LineTo(s * (0.3f + i * 0.4f / 6), i % 2 == 0 ? s * 0.2f : s * 0.3f);
        p.LineTo(s * 0.7f, s * 0.38f); p.Close();
        c.DrawPath(p, ice);
    }

    public static void AnimalHead(SKCanvas c, float s)
    {
        using var fur = Fill(new SKColor(150, 95, 50));
        // This head does without Face and is built from back to front: the muzzle overlaps the
        // fur, and the nose and mouth overlap the muzzle.
        c.DrawCircle(s / 2, s * 0.5f, s * 0.26f, fur);
        using var light = Fill(new SKColor(220, 180, 130));
        c.DrawOval(s / 2, s * 0.66f, s * 0.14f, s * 0.1f, light);
        using var nose = Fill(new SKColor(220, 30, 30));
        c.DrawCircle(s / 2, s * 0.6f, s * 0.045f, nose);
        using var eye = Fill(new SKColor(30, 20, 20));
        c.DrawCircle(s * 0.41f, s * 0.45f, s * 0.025f, eye);
        c.DrawCircle(s * 0.59f, s * 0.45f, s * 0.025f, eye);
        using var mouth = Fill(new SKColor(90, 30, 30));
        c.DrawOval(s / 2, s * 0.73f, s * 0.05f, s * 0.03f, mouth);
    }

    public static void Tree(SKCanvas c, float s)
    {
        using var green = Fill(new SKColor(40, 160, 70));
        for (int i = 0; i < 3; i++)
        {
            using var p = new SKPath();
            // Tops lie at 0.16, 0.30 and 0.44 and bottoms at 0.40, 0.54 and 0.68, so neighbouring
            // tiers overlap by 0.10 and leave no gap.
            float top = s * (0.16f + i * 0.14f), bottom = top + s * 0.24f, half = s * (0.14f + i * 0.06f);
            p.MoveTo(s / 2, top); p.LineTo(s / 2 + half, bottom); p.LineTo(s / 2 - half, bottom); p.Close();
            c.DrawPath(p, green);
        }
        using var gold = Fill(new SKColor(255, 210, 50));
        c.DrawPath(FilterArt.StarPath(s / 2, s * 0.15f, s * 0.07f, s * 0.03f, 5), gold);
        using var red = Fill(new SKColor(230, 40, 40));
        c.DrawCircle(s * 0.44f, s * 0.5f, s * 0.025f, red);
        c.DrawCircle(s * 0.58f, s * 0.64f, s * 0.025f, red);
    }

    public static void Mistletoe(SKCanvas c, float s)
    {
        Face(c, s);
        using var leaf = Fill(new SKColor(40, 140, 60));
        // The leaves span 0.33 to 0.51 and 0.49 to 0.67, so they meet in the middle, where the
        // berry is then drawn over the join.
        c.DrawOval(s * 0.42f, s * 0.2f, s * 0.09f, s * 0.04f, leaf);
        c.DrawOval(s * 0.58f, s * 0.2f, s * 0.09f, s * 0.04f, leaf);
        using var berry = Fill(SKColors.White);
        c.DrawCircle(s / 2, s * 0.23f, s * 0.03f, berry);
        using var heart = Fill(new SKColor(240, 50, 90));
        c.DrawCircle(s * 0.7f, s * 0.7f, s * 0.04f, heart);
    }
}
