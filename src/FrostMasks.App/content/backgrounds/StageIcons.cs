/*
 * Draws small pictures with SkiaSharp on demand and returns them as sprites or bare textures. The
 * button symbols, stars and emblems go through Icon, which paints a square and passes its side
 * length to the callback, so shapes are written as fractions of that side. The shadow and the
 * flake call Paint directly and get no mipmaps. Nothing is cached: each call paints a new texture,
 * so a caller that needs a picture repeatedly should keep it.
 */
using FrostMasks.Engine;
using SkiaSharp;
using static FrostMasks.App.content.backgrounds.PaintedTexture;

namespace FrostMasks.App.content.backgrounds;

/// <summary>White symbols painted for the stage's round buttons, and the rating dialog's stars.</summary>
public static class StageIcons
{
    private const int Size = 128;

    private static Sprite Icon(string name, Action<SKCanvas, float> paint)
    {
        // The height is dropped because the canvas is square. The texture gets the prefixed name
        // and the sprite the plain one, such as "icon_snow" and "snow".
        var t = Paint(Size, Size, (c, w, _) => paint(c, w), "icon_" + name, mipmaps: true);
        return new Sprite(t) { name = name };
    }

    public static Sprite Snowflake() => Icon("snow", (c, s) =>
    {
        using var p = Stroke(SKColors.White, s * 0.07f);
        float m = s / 2;
        for (int i = 0; i < 6; i++)
        {
            // Six arms stand 60 degrees apart. With s = 128 each is 51.2 pixels long, and its two
            // twigs leave it 33.3 pixels out, turned 0.8 radians (about 46 degrees) to either
            // side.
            float a = MathF.PI / 3 * i;
            float x = m + MathF.Cos(a) * s * 0.4f, y = m + MathF.Sin(a) * s * 0.4f;
            c.DrawLine(m, m, x, y, p);
            foreach (var side in new[] { -1f, 1f })
            {
                float bx = m + MathF.Cos(a) * s * 0.26f, by = m + MathF.Sin(a) * s * 0.26f;
                c.DrawLine(bx, by, bx + MathF.Cos(a + side * 0.8f) * s * 0.12f, by + MathF.Sin(a + side * 0.8f) * s * 0.12f, p);
            }
        }
    });

    public static Sprite PhotoCamera() => Icon("photo", (c, s) =>
    {
        using var body = Fill(SKColors.White);
        c.DrawRoundRect(s * 0.12f, s * 0.3f, s * 0.76f, s * 0.5f, s * 0.08f, s * 0.08f, body);
        c.DrawRoundRect(s * 0.36f, s * 0.2f, s * 0.28f, s * 0.14f, s * 0.04f, s * 0.04f, body);
        using var hole = Fill(new SKColor(0x27, 0x40, 0x7a));
        // Order matters: the blue disc covers the white body and the smaller white disc covers its
        // middle, leaving a blue lens ring from 0.09 to 0.16 of the side.
        c.DrawCircle(s * 0.5f, s * 0.55f, s * 0.16f, hole);
        c.DrawCircle(s * 0.5f, s * 0.55f, s * 0.09f, body);
    });

    public static Sprite VideoCamera() => Icon("camera", (c, s) =>
    {
        using var body = Fill(SKColors.White);
        c.DrawRoundRect(s * 0.1f, s * 0.3f, s * 0.55f, s * 0.42f, s * 0.08f, s * 0.08f, body);
        using var path = new SKPath();
        // The lens starts at 0.68 while the body ends at 0.65, so a gap of about 4 pixels keeps
        // the two shapes apart.
        path.MoveTo(s * 0.68f, s * 0.46f); path.LineTo(s * 0.92f, s * 0.32f); path.LineTo(s * 0.92f, s * 0.7f); path.LineTo(s * 0.68f, s * 0.56f); path.Close();
        c.DrawPath(path, body);
    });

    public static Sprite RecordDot() => Icon("record", (c, s) =>
    {
        using var ring = Stroke(SKColors.White, s * 0.08f);
        c.DrawCircle(s / 2, s / 2, s * 0.4f, ring);
        using var dot = Fill(new SKColor(0xff, 0x3b, 0x4e));
        // The ring's stroke reaches inwards to 0.36, so a dot of radius 0.28 leaves a clear band
        // of 0.08 between them.
        c.DrawCircle(s / 2, s / 2, s * 0.28f, dot);
    });

    public static Sprite Star(bool filled) => Icon(filled ? "star_on" : "star_off", (c, s) =>
    {
        using var path = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            // Ten points, 36 degrees apart, alternate between the outer and inner radius. The
            // first is at -90 degrees, which is straight up because y grows downwards.
            float a = -MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? s * 0.46f : s * 0.2f;
            // The centre sits at 0.53 because a five-pointed star reaches further up than down: it
            // spans about 0.07 to 0.90 of the height.
            float x = s / 2 + MathF.Cos(a) * r, y = s * 0.53f + MathF.Sin(a) * r;
            if (i == 0) path.MoveTo(x, y); else path.LineTo(x, y);
        }
        path.Close();
        if (filled) { using var f = Fill(new SKColor(0xf6, 0xc4, 0x53)); c.DrawPath(path, f); }
        using var o = Stroke(new SKColor(0xd8, 0x9a, 0x2b), s * 0.05f);
        // The outline goes on after the fill so that its inner half stays visible; the unfilled
        // star is this outline alone.
        c.DrawPath(path, o);
    });

    /// <summary>Festive emblems for the roulette above the greeting: a star, a bell, holly and a candy cane.</summary>
    public static Sprite[] Emblems() => new[]
    {
        Star(true),
        Icon("bell", (c, s) =>
        {
            using var gold = Fill(new SKColor(0xf6, 0xc4, 0x53));
            using var path = new SKPath();
            path.MoveTo(s * 0.5f, s * 0.16f);
            path.CubicTo(s * 0.78f, s * 0.16f, s * 0.74f, s * 0.6f, s * 0.88f, s * 0.74f);
            path.LineTo(s * 0.12f, s * 0.74f);
            path.CubicTo(s * 0.26f, s * 0.6f, s * 0.22f, s * 0.16f, s * 0.5f, s * 0.16f);
            path.Close();
            c.DrawPath(path, gold);
            using var clapper = Fill(new SKColor(0xd8, 0x9a, 0x2b));
            // The clapper spans 0.72 to 0.88, so it overlaps the bell's lower edge at 0.74 and
            // hangs below it.
            c.DrawCircle(s * 0.5f, s * 0.8f, s * 0.08f, clapper);
            using var bow = Fill(new SKColor(0xd7, 0x26, 0x3d));
            c.DrawOval(new SKRect(s * 0.3f, s * 0.06f, s * 0.5f, s * 0.18f), bow);
            c.DrawOval(new SKRect(s * 0.5f, s * 0.06f, s * 0.7f, s * 0.18f), bow);
        }),
        Icon("holly", (c, s) =>
        {
            using var leaf = Fill(new SKColor(0x1e, 0x8a, 0x5e));
            c.DrawOval(new SKRect(s * 0.08f, s * 0.3f, s * 0.52f, s * 0.56f), leaf);
            c.DrawOval(new SKRect(s * 0.48f, s * 0.3f, s * 0.92f, s * 0.56f), leaf);
            using var berry = Fill(new SKColor(0xd7, 0x26, 0x3d));
            foreach (var (x, y) in new[] { (0.42f, 0.6f), (0.58f, 0.6f), (0.5f, 0.72f) }) c.DrawCircle(s * x, s * y, s * 0.09f, berry);
        }),
        Icon("cane", (c, s) =>
        {
            using var white = Stroke(SKColors.White, s * 0.14f);
            // Built without Stroke because that helper sets round caps: each would add 0.07 to
            // both ends of a dash and close the 0.09 gaps where the white shows through.
            using var red = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.14f, Color = new SKColor(0xd7, 0x26, 0x3d), PathEffect = SKPathEffect.CreateDash(new[] { s * 0.09f, s * 0.09f }, 0) };
            using var path = new SKPath();
            path.MoveTo(s * 0.6f, s * 0.9f); path.LineTo(s * 0.6f, s * 0.35f);
            // The arc starts at the oval's right side and sweeps over the top to its left. Passing
            // false joins it to the shaft with a line from 0.35 up to 0.27.
            path.ArcTo(new SKRect(s * 0.3f, s * 0.12f, s * 0.6f, s * 0.42f), 0, -180, false);
            c.DrawPath(path, white);
            c.DrawPath(path, red);
        }),
    };

    /// <summary>A soft dark ellipse for the shadow under a dancer.</summary>
    public static Texture2D Shadow() => Paint(64, 64, (c, w, h) =>
    {
        using var p = RadialGlow(w / 2f, h / 2f, w / 2f, new SKColor(0, 0, 0, 120), new SKColor(0, 0, 0, 0));
        c.DrawCircle(w / 2f, h / 2f, w / 2f, p);
    }, "shadow");

    /// <summary>A soft round snowflake for the falling snow.</summary>
    public static Texture2D Flake() => Paint(32, 32, (c, w, h) =>
    {
        // The outer colour is white with zero alpha, so only the opacity falls towards the rim and
        // the flake does not darken.
        using var p = RadialGlow(w / 2f, h / 2f, w / 2f, new SKColor(255, 255, 255, 255), new SKColor(255, 255, 255, 0));
        c.DrawCircle(w / 2f, h / 2f, w / 2f, p);
    }, "flake");
}
