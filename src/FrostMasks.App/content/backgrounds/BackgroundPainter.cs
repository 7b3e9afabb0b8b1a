/*
 * Paints portrait stage scenes with SkiaSharp and hands them out as textures. Get looks an index
 * up in a shared cache and calls Paint on a miss; Paint picks the scene method, and Thumbnail cuts
 * its small picture from the cached full one. A scene is built in layers, with later shapes
 * covering earlier ones, so moving a block changes what hides what. Random details use constant
 * seeds, so a repaint gives the same picture.
 */
using System.Collections.Concurrent;
using FrostMasks.Engine;
using SkiaSharp;
using static FrostMasks.App.content.backgrounds.PaintedTexture;

namespace FrostMasks.App.content.backgrounds;

/// <summary>
/// The painted stage backgrounds, in portrait: 1 a snowy village at night, 2 a fireside room with
/// the tree, 3 the North Pole workshop, 4 the aurora over the hills. The lower middle stays calm
/// because the dancers stand there.
/// </summary>
public static class BackgroundPainter
{
    /// <summary>
    /// The scenes mix fractions of w and h with plain pixel sizes, so changing these numbers alters
    /// the composition too. Village's nine pines, 85 px apart, run from x = 30 to 710 and would
    /// leave a gap on a wider canvas.
    /// </summary>
    public const int Width = 720, Height = 1280;

    /// <summary>
    /// The order must match the switch in Paint, and Count follows this array's length. A fifth
    /// name without its own case would show Aurora, because the default arm takes every index other
    /// than 0, 1 and 2.
    /// </summary>
    public static readonly string[] Names = { "Snowy village", "Fireside", "North Pole workshop", "Aurora" };

    public static int Count => Names.Length;

    /// <summary>
    /// Keyed by the 0-based index. Callers of Get share the stored texture, so writing to its
    /// pixels changes the picture for them all.
    /// </summary>
    private static readonly ConcurrentDictionary<int, Texture2D> Painted = new();

    /// <summary>Background k (0-based), painted once per run.</summary>
    public static Texture2D Get(int k) => Painted.GetOrAdd(k, Paint);

    // Drawn at about its own size behind the stage, so no mipmaps: they would only slow the fill.
    public static Texture2D Paint(int k) => PaintedTexture.Paint(Width, Height, k switch
    {
        0 => Village,
        1 => Fireside,
        2 => Workshop,
        _ => Aurora,
    }, "background_" + (k + 1));

    /// <summary>A small round thumbnail of a background for its button.</summary>
    public static Texture2D Thumbnail(int k)
    {
        // Paints the full picture first if it is not cached yet. The thumbnail itself is made anew
        // on each call, so callers should keep the result.
        var full = Get(k);
        return PaintedTexture.Paint(180, 180, (c, w, h) =>
        {
            // Skia expects the top row first, hence ToTopDown. The stride is 4 bytes per RGBA
            // pixel, 720 * 4 = 2880, and FromPixelCopy leaves the cached texture untouched.
            using var img = SKImage.FromPixelCopy(new SKImageInfo(full.width, full.height, SKColorType.Rgba8888, SKAlphaType.Unpremul), full.ToTopDown(), full.width * 4);
            using var clip = new SKPath();
            clip.AddRoundRect(new SKRect(0, 0, w, h), 36, 36);
            c.ClipPath(clip, antialias: true);
            // The source is a full-width square starting a quarter of the way down: y = 320 to
            // 1040 of 1280. Shrinking 720 px to 180 is a 4:1 step, where linear filtering alone
            // would skip pixels, so mipmaps are used too.
            c.DrawImage(img, new SKRect(0, full.height * 0.25f, full.width, full.height * 0.25f + full.width), new SKRect(0, 0, w, h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        }, "background_thumb_" + (k + 1));
    }

    private static void Stars(SKCanvas c, int w, int h, int count, float maxY, int seed)
    {
        // The seed fixes the star field. Numbers are drawn in the order x, y, radius, alpha, so
        // adding or reordering a draw moves the stars that follow.
        var rng = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            float x = (float)rng.NextDouble() * w, y = (float)rng.NextDouble() * maxY;
            // r runs from 0.8 to just under 3, and alpha from 120 to 254. A star with r = 2 gets a
            // halo of radius 6, fading to transparent, and a dot of radius 1.2.
            float r = 0.8f + (float)rng.NextDouble() * 2.2f;
            byte a = (byte)(120 + rng.Next(135));
            using var glow = RadialGlow(x, y, r * 3, new SKColor(255, 255, 240, a), new SKColor(255, 255, 240, 0));
            c.DrawCircle(x, y, r * 3, glow);
            using var dot = Fill(new SKColor(255, 255, 250, a));
            c.DrawCircle(x, y, r * 0.6f, dot);
        }
    }

    private static void Hill(SKCanvas c, int w, float y, float amp, SKColor top, SKColor bottom, int h, float phase)
    {
        using var path = new SKPath();
        path.MoveTo(0, h);
        path.LineTo(0, y);
        // Canvas y grows downward, so subtracting the sines raises the ridge, by at most 1.3 * amp
        // above y. With w = 720 the 20 px steps end exactly on the right edge; a width that is no
        // multiple of 20 would leave a slanted gap there.
        for (int x = 0; x <= w; x += 20)
            path.LineTo(x, y - amp * MathF.Sin(x / (float)w * MathF.PI * 1.3f + phase) - amp * 0.3f * MathF.Sin(x / (float)w * 7 + phase * 2));
        path.LineTo(w, h);
        path.Close();
        using var paint = VerticalGradient(y - amp, h, top, bottom);
        c.DrawPath(path, paint);
    }

    private static void Pine(SKCanvas c, float x, float baseY, float height, SKColor colour, bool snow = true)
    {
        using var trunk = Fill(new SKColor(0x4a, 0x30, 0x20));
        c.DrawRect(x - height * 0.05f, baseY - height * 0.12f, height * 0.1f, height * 0.14f, trunk);
        // Works upward so that a tier covers the tip of the one below. For height 100 the tips are
        // 55, 82 and 109 above baseY, the lower edges 10, 37 and 64, and the half widths 36, 28
        // and 20, so the tree is slightly taller than height.
        for (int tier = 0; tier < 3; tier++)
        {
            float top = baseY - height * (0.45f + tier * 0.27f) - height * 0.1f;
            float bottom = baseY - height * (0.1f + tier * 0.27f);
            float half = height * (0.36f - tier * 0.08f);
            using var path = new SKPath();
            path.MoveTo(x, top); path.LineTo(x + half, bottom); path.LineTo(x - half, bottom); path.Close();
            using var fill = Fill(colour);
            c.DrawPath(path, fill);
            if (snow)
            {
                using var cap = new SKPath();
                // Going 45% down and 45% of the half width out lands exactly on the tier's slanted
                // side, so these factors must change together. The control point at 60% makes the
                // rim sag to 52.5%.
                cap.MoveTo(x, top); cap.LineTo(x + half * 0.45f, top + (bottom - top) * 0.45f);
                cap.QuadTo(x, top + (bottom - top) * 0.6f, x - half * 0.45f, top + (bottom - top) * 0.45f); cap.Close();
                using var white = Fill(new SKColor(0xf4, 0xf8, 0xff));
                c.DrawPath(cap, white);
            }
        }
    }

    private static void Village(SKCanvas c, int w, int h)
    {
        using (var sky = VerticalGradient(0, h * 0.75f, new SKColor(0x0b, 0x12, 0x33), new SKColor(0x2a, 0x2f, 0x6b), new SKColor(0x5b, 0x4a, 0x8a)))
            c.DrawRect(0, 0, w, h, sky);
        Stars(c, w, h, 140, h * 0.5f, 11);
        using (var glow = RadialGlow(w * 0.78f, h * 0.13f, 160, new SKColor(255, 250, 220, 120), new SKColor(255, 250, 220, 0)))
            c.DrawCircle(w * 0.78f, h * 0.13f, 160, glow);
        using (var moon = Fill(new SKColor(0xff, 0xf6, 0xd8))) c.DrawCircle(w * 0.78f, h * 0.13f, 52, moon);
        using (var crater = Fill(new SKColor(0xf0, 0xe4, 0xc0))) { c.DrawCircle(w * 0.78f - 16, h * 0.13f - 10, 11, crater); c.DrawCircle(w * 0.78f + 18, h * 0.13f + 14, 8, crater); }
        Hill(c, w, h * 0.56f, 40, new SKColor(0xb8, 0xc8, 0xea), new SKColor(0x8e, 0xa2, 0xd0), h, 0.4f);
        for (int i = 0; i < 9; i++) Pine(c, 30 + i * 85, h * 0.57f + (i % 2) * 12, 90 + (i % 3) * 20, new SKColor(0x1c, 0x4a, 0x3c));
        // Houses with snowy roofs and warm windows.
        var houses = new[] { (60f, 0.66f, 150f, new SKColor(0xb0, 0x3a, 0x2e)), (250f, 0.63f, 170f, new SKColor(0x3f, 0x5e, 0x8c)), (470f, 0.655f, 160f, new SKColor(0x8a, 0x5a, 0x3b)), (620f, 0.67f, 130f, new SKColor(0x5c, 0x7a, 0x3a)) };
        // x is the centre of a house and yf its ground line as a fraction of h. The second house,
        // size 170, stands at 0.63 * 1280 = 806.4, and its wall spans x = 165 to 335.
        foreach (var (x, yf, size, colour) in houses)
        {
            float y = h * yf;
            using (var wall = Fill(colour)) c.DrawRect(x - size / 2, y - size * 0.7f, size, size * 0.7f, wall);
            // Drawn before the roof, which hides its foot: the chimney ends 0.90 * size above the
            // ground line, just under the roof's slope at that place.
            using (var chimney = Fill(new SKColor(0x6b, 0x3a, 0x30))) c.DrawRect(x + size * 0.18f, y - size * 1.25f, size * 0.14f, size * 0.35f, chimney);
            using (var roof = new SKPath())
            {
                roof.MoveTo(x - size * 0.62f, y - size * 0.66f); roof.LineTo(x, y - size * 1.2f); roof.LineTo(x + size * 0.62f, y - size * 0.66f); roof.Close();
                using var snow = Fill(new SKColor(0xf6, 0xf9, 0xff));
                c.DrawPath(roof, snow);
            }
            foreach (var wx in new[] { -0.25f, 0.12f })
            {
                using var light = RadialGlow(x + wx * size + size * 0.07f, y - size * 0.38f, size * 0.3f, new SKColor(0xff, 0xc8, 0x5a, 140), new SKColor(0xff, 0xc8, 0x5a, 0));
                c.DrawCircle(x + wx * size + size * 0.07f, y - size * 0.38f, size * 0.3f, light);
                using var pane = Fill(new SKColor(0xff, 0xd7, 0x7a));
                c.DrawRoundRect(x + wx * size, y - size * 0.5f, size * 0.15f, size * 0.2f, 4, 4, pane);
            }
        }
        // String of lights across the street.
        var bulbs = new[] { new SKColor(0xff, 0x4d, 0x4d), new SKColor(0xff, 0xd1, 0x3d), new SKColor(0x4d, 0xe3, 0x7a), new SKColor(0x4d, 0xa6, 0xff) };
        using (var wire = Stroke(new SKColor(0x22, 0x22, 0x30), 3))
        using (var path = new SKPath())
        {
            path.MoveTo(0, h * 0.3f); path.QuadTo(w * 0.5f, h * 0.4f, w, h * 0.3f);
            c.DrawPath(path, wire);
            for (int i = 1; i < 16; i++)
            {
                // Evaluates the same quadratic curve as the wire, so the bulbs hang on it; change
                // both together. At i = 8, t is 0.5 and y is 0.35h = 448. x is simply w * t
                // because the control point lies at half the width.
                float t = i / 16f, x = w * t, y = (1 - t) * (1 - t) * h * 0.3f + 2 * (1 - t) * t * h * 0.4f + t * t * h * 0.3f;
                using var g = RadialGlow(x, y + 8, 22, bulbs[i % 4].WithAlpha(170), bulbs[i % 4].WithAlpha(0));
                c.DrawCircle(x, y + 8, 22, g);
                using var b = Fill(bulbs[i % 4]);
                c.DrawOval(new SKRect(x - 6, y, x + 6, y + 17), b);
            }
        }
        using (var ground = VerticalGradient(h * 0.7f, h, new SKColor(0xe9, 0xf0, 0xff), new SKColor(0xc4, 0xd2, 0xf0)))
        using (var path = new SKPath())
        {
            path.MoveTo(0, h * 0.72f); path.QuadTo(w * 0.5f, h * 0.68f, w, h * 0.72f); path.LineTo(w, h); path.LineTo(0, h); path.Close();
            c.DrawPath(path, ground);
        }
    }

    private static void Fireside(SKCanvas c, int w, int h)
    {
        using (var wall = VerticalGradient(0, h * 0.72f, new SKColor(0x5a, 0x12, 0x1e), new SKColor(0x8c, 0x24, 0x2c)))
            c.DrawRect(0, 0, w, h * 0.72f, wall);
        using (var stripe = Fill(new SKColor(0x6e, 0x18, 0x24, 160)))
            for (int x = 0; x < w; x += 60) c.DrawRect(x, 0, 22, h * 0.72f, stripe);
        using (var rail = Fill(new SKColor(0xd9, 0xb0, 0x6c))) c.DrawRect(0, h * 0.45f, w, 10, rail);
        // Window with the snowy night.
        using (var frame = Fill(new SKColor(0xf1, 0xe3, 0xc8))) c.DrawRoundRect(w * 0.06f, h * 0.1f, w * 0.3f, h * 0.26f, 10, 10, frame);
        using (var night = VerticalGradient(h * 0.11f, h * 0.35f, new SKColor(0x12, 0x1c, 0x48), new SKColor(0x3c, 0x4c, 0x8e)))
            c.DrawRect(w * 0.075f, h * 0.115f, w * 0.27f, h * 0.23f, night);
        using (var flake = Fill(new SKColor(255, 255, 255, 200)))
        {
            var rng = new Random(5);
            for (int i = 0; i < 40; i++) c.DrawCircle(w * 0.075f + (float)rng.NextDouble() * w * 0.27f, h * 0.115f + (float)rng.NextDouble() * h * 0.23f, 2 + (float)rng.NextDouble() * 2, flake);
        }
        using (var bar = Fill(new SKColor(0xf1, 0xe3, 0xc8))) { c.DrawRect(w * 0.205f, h * 0.11f, 8, h * 0.24f, bar); c.DrawRect(w * 0.07f, h * 0.225f, w * 0.28f, 8, bar); }
        // Fireplace with stockings and a glowing fire.
        float fx = w * 0.42f, fw = w * 0.5f, fy = h * 0.4f, fh = h * 0.32f;
        // fy + fh equals 0.72h, where the floor begins, so the bricks meet it without a gap. The
        // glow lies under the bricks and shows on the wall around them.
        using (var glow = RadialGlow(fx + fw / 2, fy + fh * 0.75f, fw, new SKColor(0xff, 0x9a, 0x3c, 130), new SKColor(0xff, 0x9a, 0x3c, 0)))
            c.DrawCircle(fx + fw / 2, fy + fh * 0.75f, fw, glow);
        using (var brick = Fill(new SKColor(0xa8, 0x4a, 0x36))) c.DrawRect(fx, fy, fw, fh, brick);
        using (var mortar = Stroke(new SKColor(0x7a, 0x32, 0x26), 3))
            for (float y = fy + 30; y < fy + fh; y += 30)
            {
                c.DrawLine(fx, y, fx + fw, y, mortar);
                // Vertical joints of one course, drawn up from its lower line. Odd courses start
                // 30 px in, half a brick: y - fy = 30 is course 1 and shifted, 60 is course 2 and
                // not.
                for (float x = fx + ((int)((y - fy) / 30) % 2) * 30; x < fx + fw; x += 60) c.DrawLine(x, y - 30, x, y, mortar);
            }
        using (var mantel = Fill(new SKColor(0x6b, 0x40, 0x26))) c.DrawRoundRect(fx - 20, fy - 24, fw + 40, 30, 6, 6, mantel);
        using (var hearth = Fill(new SKColor(0x24, 0x12, 0x10))) c.DrawRoundRect(fx + fw * 0.18f, fy + fh * 0.35f, fw * 0.64f, fh * 0.65f, 60, 60, hearth);
        // The oval reaches about 8 px below the fireplace; the floor, painted later, cuts it off
        // in a straight line.
        using (var fire = RadialGlow(fx + fw / 2, fy + fh * 0.9f, fw * 0.3f, new SKColor(0xff, 0xf0, 0x80), new SKColor(0xff, 0x50, 0x10, 0)))
            c.DrawOval(new SKRect(fx + fw * 0.25f, fy + fh * 0.5f, fx + fw * 0.75f, fy + fh * 1.02f), fire);
        // Painted after the mantel because the stockings hang in front of it: the mantel covers fy
        // - 24 to fy + 6, the cuffs fy - 14 to fy + 4.
        foreach (var (sx, col) in new[] { (0.15f, new SKColor(0xd7, 0x26, 0x3d)), (0.45f, new SKColor(0x2f, 0x9e, 0x5b)), (0.75f, new SKColor(0xd7, 0x26, 0x3d)) })
        {
            float x = fx + fw * sx;
            using var sock = new SKPath();
            sock.MoveTo(x, fy - 8); sock.LineTo(x + 36, fy - 8); sock.LineTo(x + 36, fy + 60); sock.QuadTo(x + 40, fy + 92, x + 2, fy + 90); sock.QuadTo(x - 24, fy + 88, x, fy + 62); sock.Close();
            using var p = Fill(col);
            c.DrawPath(sock, p);
            using var cuff = Fill(new SKColor(0xfb, 0xf7, 0xf2));
            c.DrawRoundRect(x - 4, fy - 14, 44, 18, 6, 6, cuff);
        }
        // The tree with baubles and a star.
        float tx = w * 0.2f, tb = h * 0.74f;
        // Each step up is 95 px higher and 28 px narrower per side. Tier 0 has its tip at tb - 160
        // and tier 1 its lower edge at tb - 115, so they overlap by 45 px.
        for (int tier = 0; tier < 4; tier++)
        {
            float top = tb - 120 - tier * 95, bottom = tb - tier * 95 - 20, half = 140 - tier * 28;
            using var path = new SKPath();
            path.MoveTo(tx, top - 40); path.LineTo(tx + half, bottom); path.LineTo(tx - half, bottom); path.Close();
            using var green = VerticalGradient(top - 40, bottom, new SKColor(0x2e, 0x8b, 0x4e), new SKColor(0x17, 0x5a, 0x32));
            c.DrawPath(path, green);
        }
        var rngB = new Random(3);
        var baubles = new[] { new SKColor(0xff, 0xd1, 0x3d), new SKColor(0xe6, 0x3e, 0x5c), new SKColor(0x5a, 0xb8, 0xff), new SKColor(0xf5, 0xf5, 0xf5) };
        for (int i = 0; i < 22; i++)
        {
            float ty = tb - 40 - (float)rngB.NextDouble() * 360;
            float spread = (tb - ty) * 0.33f;
            float x = tx + ((float)rngB.NextDouble() * 2 - 1) * MathF.Min(spread, 120);
            using var b = RadialGlow(x - 3, ty - 3, 11, SKColors.White, baubles[i % 4]);
            c.DrawCircle(x, ty, 9, b);
        }
        using (var star = Fill(new SKColor(0xff, 0xd8, 0x3a)))
        using (var path = new SKPath())
        {
            float cx = tx, cy = tb - 470;
            for (int i = 0; i < 10; i++)
            {
                // Ten corners 36 degrees apart, alternating between radius 34 and 14, make five
                // points. Starting at -90 degrees puts the first tip straight up: i = 0 gives (cx,
                // cy - 34).
                float a = -MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? 34 : 14;
                if (i == 0) path.MoveTo(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r); else path.LineTo(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
            }
            path.Close();
            c.DrawPath(path, star);
        }
        // Wooden floor and a rug, then presents under the tree.
        using (var floor = VerticalGradient(h * 0.72f, h, new SKColor(0x8a, 0x5a, 0x36), new SKColor(0x5a, 0x36, 0x20))) c.DrawRect(0, h * 0.72f, w, h * 0.28f, floor);
        using (var plank = Stroke(new SKColor(0x4a, 0x2c, 0x18, 120), 2)) for (float y = h * 0.76f; y < h; y += 44) c.DrawLine(0, y, w, y, plank);
        using (var rug = RadialGlow(w * 0.55f, h * 0.86f, w * 0.45f, new SKColor(0xc8, 0x3a, 0x3a), new SKColor(0x8a, 0x1e, 0x26)))
            c.DrawOval(new SKRect(w * 0.12f, h * 0.8f, w * 0.98f, h * 0.94f), rug);
        // x is the left edge, and the boxes share the bottom line tb + 12 whatever their size. The
        // + 5 centres the 14 px horizontal ribbon on the box.
        foreach (var (x, size, col, ribbon) in new[] { (tx - 110, 70f, new SKColor(0x3f, 0x8e, 0xd6), new SKColor(0xff, 0xd1, 0x3d)), (tx + 40, 84f, new SKColor(0xe6, 0x3e, 0x5c), new SKColor(0xfb, 0xf7, 0xf2)), (tx - 30, 56f, new SKColor(0xff, 0xd1, 0x3d), new SKColor(0xd7, 0x26, 0x3d)) })
        {
            using var box = Fill(col);
            c.DrawRoundRect(x, tb - size + 12, size, size, 6, 6, box);
            using var rib = Fill(ribbon);
            c.DrawRect(x + size / 2 - 7, tb - size + 12, 14, size, rib);
            c.DrawRect(x, tb - size / 2 + 5, size, 14, rib);
        }
    }

    private static void Workshop(SKCanvas c, int w, int h)
    {
        using (var wall = VerticalGradient(0, h * 0.7f, new SKColor(0x7a, 0x4e, 0x2e), new SKColor(0xa8, 0x70, 0x44))) c.DrawRect(0, 0, w, h * 0.7f, wall);
        using (var seam = Stroke(new SKColor(0x5a, 0x36, 0x1e, 170), 4)) for (float x = 0; x < w; x += 72) c.DrawLine(x, 0, x, h * 0.7f, seam);
        // Hanging lamps and their light.
        foreach (var lx in new[] { w * 0.22f, w * 0.78f })
        {
            using var cord = Stroke(new SKColor(0x30, 0x20, 0x14), 3);
            c.DrawLine(lx, 0, lx, h * 0.12f, cord);
            using var light = RadialGlow(lx, h * 0.16f, 300, new SKColor(0xff, 0xe0, 0x9a, 140), new SKColor(0xff, 0xe0, 0x9a, 0));
            c.DrawCircle(lx, h * 0.16f, 300, light);
            using var shade = Fill(new SKColor(0x2f, 0x6e, 0x4a));
            using var p = new SKPath();
            p.MoveTo(lx - 50, h * 0.16f); p.LineTo(lx - 18, h * 0.115f); p.LineTo(lx + 18, h * 0.115f); p.LineTo(lx + 50, h * 0.16f); p.Close();
            c.DrawPath(p, shade);
            using var bulb = Fill(new SKColor(0xff, 0xf3, 0xc4));
            c.DrawCircle(lx, h * 0.165f, 14, bulb);
        }
        // Sign.
        using (var board = Fill(new SKColor(0xf1, 0xe3, 0xc8))) c.DrawRoundRect(w * 0.25f, h * 0.2f, w * 0.5f, 90, 18, 18, board);
        using (var border = Stroke(new SKColor(0xd7, 0x26, 0x3d), 8)) c.DrawRoundRect(w * 0.25f, h * 0.2f, w * 0.5f, 90, 18, 18, border);
        // DrawText takes y as the baseline, so 59 px down the 90 px board puts the capitals near
        // its middle.
        using (var font = new SKFont(SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold), 40))
        using (var ink = Fill(new SKColor(0x2f, 0x6e, 0x4a)))
            c.DrawText("NORTH POLE", w * 0.5f, h * 0.2f + 59, SKTextAlign.Center, font, ink);
        // Shelves of toys.
        for (int s = 0; s < 2; s++)
        {
            float y = h * (0.36f + s * 0.14f);
            using var shelf = Fill(new SKColor(0x5a, 0x36, 0x1e));
            c.DrawRect(0, y, w * 0.3f, 14, shelf);
            c.DrawRect(w * 0.7f, y, w * 0.3f, 14, shelf);
            // The seed differs per shelf, so the rows differ. A toy takes two draws, first its
            // colour, then its shape.
            var rng = new Random(20 + s);
            foreach (var x0 in new[] { 10f, 80f, 150f, w * 0.72f, w * 0.72f + 70, w * 0.72f + 140 })
            {
                var colour = new[] { new SKColor(0xd7, 0x26, 0x3d), new SKColor(0x3f, 0x8e, 0xd6), new SKColor(0xff, 0xd1, 0x3d), new SKColor(0x2f, 0x9e, 0x5b) }[rng.Next(4)];
                using var toy = Fill(colour);
                if (rng.Next(2) == 0) c.DrawRoundRect(x0, y - 52, 52, 52, 6, 6, toy);
                else { c.DrawCircle(x0 + 26, y - 24, 24, toy); using var shine = Fill(new SKColor(255, 255, 255, 120)); c.DrawCircle(x0 + 18, y - 32, 7, shine); }
            }
        }
        // Candy-cane pillars.
        foreach (var px in new[] { 28f, w - 28f })
        {
            using var white = Fill(new SKColor(0xfb, 0xf7, 0xf2));
            c.DrawRect(px - 18, h * 0.05f, 36, h * 0.68f, white);
            c.Save();
            // The stripes run 4 px past the pillar on both sides, and this clip trims them to the
            // white rectangle, whose bounds it repeats. Without Restore, the floor and gifts
            // painted later would be clipped as well.
            c.ClipRect(new SKRect(px - 18, h * 0.05f, px + 18, h * 0.73f));
            using var red = Stroke(new SKColor(0xd7, 0x26, 0x3d), 14);
            for (float y = h * 0.05f - 40; y < h * 0.73f; y += 44) c.DrawLine(px - 22, y + 40, px + 22, y, red);
            c.Restore();
        }
        // Floor, workbench and gifts.
        using (var floor = VerticalGradient(h * 0.7f, h, new SKColor(0xc8, 0x8a, 0x52), new SKColor(0x8a, 0x56, 0x30))) c.DrawRect(0, h * 0.7f, w, h * 0.3f, floor);
        // The joints fan out towards the viewer: the upper end lies at 40% of the lower end's
        // distance from the centre, so x = 0 meets the wall at 216. The loop starts at -w because
        // lines starting off the canvas still cross its visible part.
        using (var tile = Stroke(new SKColor(0x7a, 0x4a, 0x28, 120), 2))
            for (float x = -w; x < 2 * w; x += 80) c.DrawLine(w / 2f + (x - w / 2f) * 0.4f, h * 0.7f, x, h, tile);
        using (var bench = Fill(new SKColor(0x6b, 0x40, 0x26))) { c.DrawRect(w * 0.04f, h * 0.62f, w * 0.26f, 24, bench); c.DrawRect(w * 0.06f, h * 0.62f, 16, h * 0.11f, bench); c.DrawRect(w * 0.26f, h * 0.62f, 16, h * 0.11f, bench); }
        // Here x is the centre of the box, unlike in Fireside, and y its bottom line.
        foreach (var (x, y, size, col) in new[] { (w * 0.74f, h * 0.74f, 90f, new SKColor(0x2f, 0x9e, 0x5b)), (w * 0.86f, h * 0.76f, 64f, new SKColor(0xd7, 0x26, 0x3d)), (w * 0.8f, h * 0.70f, 56f, new SKColor(0x3f, 0x8e, 0xd6)) })
        {
            using var box = Fill(col);
            c.DrawRoundRect(x - size / 2, y - size, size, size, 6, 6, box);
            using var rib = Fill(new SKColor(0xff, 0xd1, 0x3d));
            c.DrawRect(x - 6, y - size, 12, size, rib);
        }
    }

    private static void Aurora(SKCanvas c, int w, int h)
    {
        using (var sky = VerticalGradient(0, h * 0.7f, new SKColor(0x03, 0x08, 0x1e), new SKColor(0x0c, 0x24, 0x4a), new SKColor(0x1c, 0x4a, 0x6a))) c.DrawRect(0, 0, w, h, sky);
        Stars(c, w, h, 180, h * 0.6f, 29);
        // Aurora ribbons: soft, blurred curtains of green and violet.
        var ribbons = new[] { (0.18f, new SKColor(0x4d, 0xff, 0xa8), 70f), (0.27f, new SKColor(0x6a, 0xf0, 0xd0), 50f), (0.36f, new SKColor(0xb0, 0x6a, 0xff), 40f) };
        // yf sets a ribbon's mean height and also shifts its wave, by 1.8, 2.7 and 3.6 radians, so
        // the curtains do not run parallel.
        foreach (var (yf, colour, amp) in ribbons)
        {
            using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 70, Color = colour.WithAlpha(110), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 28), StrokeCap = SKStrokeCap.Round };
            using var path = new SKPath();
            path.MoveTo(-40, h * yf);
            // Runs from x = -40 to 740, so the ribbon spans the full width and ends outside the
            // canvas.
            for (int x = -40; x <= w + 40; x += 30) path.LineTo(x, h * yf + amp * MathF.Sin(x / (float)w * MathF.Tau * 0.9f + yf * 10));
            c.DrawPath(path, paint);
            using var rays = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10, Color = colour.WithAlpha(40), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8) };
            for (int x = 0; x <= w; x += 26)
            {
                // Repeats the ribbon's formula so that the rays follow its wave; change both
                // together. A ray reaches 90 px above the curve but 20 px below it.
                float y = h * yf + amp * MathF.Sin(x / (float)w * MathF.Tau * 0.9f + yf * 10);
                c.DrawLine(x, y - 90, x, y + 20, rays);
            }
        }
        Hill(c, w, h * 0.58f, 60, new SKColor(0x9a, 0xb8, 0xd8), new SKColor(0x5a, 0x7a, 0xa8), h, 1.2f);
        Hill(c, w, h * 0.66f, 45, new SKColor(0xd8, 0xe6, 0xf8), new SKColor(0xa8, 0xc0, 0xe0), h, 2.6f);
        for (int i = 0; i < 6; i++) Pine(c, 40 + i * 36, h * 0.66f - i * 3, 70 + i % 2 * 18, new SKColor(0x10, 0x2c, 0x30));
        for (int i = 0; i < 5; i++) Pine(c, w - 40 - i * 40, h * 0.67f - i * 2, 80 + i % 2 * 16, new SKColor(0x10, 0x2c, 0x30));
        // A cabin with a lit window on the far hill.
        float cx = w * 0.62f, cy = h * 0.585f;
        // cy is the wall's lower edge. The roof starts 4 px below the wall's top and overhangs by
        // 12 px per side, so no gap shows.
        using (var cabin = Fill(new SKColor(0x4a, 0x2c, 0x1c))) c.DrawRect(cx - 40, cy - 40, 80, 40, cabin);
        using (var roof = new SKPath()) { roof.MoveTo(cx - 52, cy - 36); roof.LineTo(cx, cy - 72); roof.LineTo(cx + 52, cy - 36); roof.Close(); using var snow = Fill(new SKColor(0xf4, 0xf8, 0xff)); c.DrawPath(roof, snow); }
        using (var win = RadialGlow(cx, cy - 20, 40, new SKColor(0xff, 0xd0, 0x70, 200), new SKColor(0xff, 0xd0, 0x70, 0))) c.DrawCircle(cx, cy - 20, 40, win);
        using (var pane = Fill(new SKColor(0xff, 0xd8, 0x80))) c.DrawRect(cx - 10, cy - 28, 20, 16, pane);
        // Painted last to cover the foot of the near hill. Unequal ends and a control point at
        // 0.4w make the snow slightly lopsided.
        using (var ground = VerticalGradient(h * 0.74f, h, new SKColor(0xee, 0xf4, 0xff), new SKColor(0xc0, 0xd0, 0xec)))
        using (var path = new SKPath())
        {
            path.MoveTo(0, h * 0.75f); path.QuadTo(w * 0.4f, h * 0.71f, w, h * 0.755f); path.LineTo(w, h); path.LineTo(0, h); path.Close();
            c.DrawPath(path, ground);
        }
    }
}
