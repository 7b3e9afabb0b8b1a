/*
 * Paints a night landscape with SkiaSharp and hands it out as a Texture2D. Night looks up width,
 * height and variant in a static cache and calls Paint only on a miss. Paint layers sky, stars,
 * moon, hills and pines from back to front, then copies the pixels into the texture. One seeded
 * random sequence feeds the stars first and DrawPines after them, so a given size and variant
 * repeats the same layout.
 */
using FrostMasks.Engine;
using SkiaSharp;

namespace FrostMasks.App.content.look;

/// <summary>
/// The painted backdrop of the menu screens: a night sky with stars, a big moon glow and snowy hills
/// with little pines. Painted once per size and kept.
/// </summary>
public static class Backdrop
{
    private static readonly Dictionary<(int, int, int), Texture2D> Cache = new();

    public static Texture2D Night(int width = 540, int height = 960, int variant = 0)
    {
        // Painting happens inside the lock, so two threads asking for the same key cannot both
        // paint it, though other callers wait meanwhile. The cached texture is shared, so changing
        // or destroying it affects everyone who holds it.
        lock (Cache)
        {
            if (Cache.TryGetValue((width, height, variant), out var t)) return t;
            t = Paint(width, height, variant);
            Cache[(width, height, variant)] = t;
            return t;
        }
    }

    private static Texture2D Paint(int w, int h, int variant)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        var top = variant == 1 ? new SKColor(0x3A, 0x16, 0x3F) : new SKColor(0x0B, 0x14, 0x33);
        var bottom = variant == 1 ? new SKColor(0x8E, 0x2D, 0x4A) : new SKColor(0x2B, 0x4C, 0x8C);
        using (var sky = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), new[] { top, bottom }, SKShaderTileMode.Clamp) })
            c.DrawRect(0, 0, w, h, sky);

        // Adding or removing a random draw shifts the stars and pines that come after it. The star
        // count follows the area: 540 by 960 gives 199.
        var rng = new Random(7 + variant);
        using (var star = new SKPaint { IsAntialias = true, Color = new SKColor(255, 250, 235) })
            for (int i = 0; i < w * h / 2600; i++)
            {
                float x = (float)rng.NextDouble() * w, y = (float)rng.NextDouble() * h * 0.62f;
                star.Color = new SKColor(255, 250, 235, (byte)rng.Next(90, 255));
                c.DrawCircle(x, y, (float)(rng.NextDouble() * 1.6 + 0.4) * w / 540f, star);
            }

        float mx = w * 0.78f, my = h * 0.14f, mr = w * 0.08f;
        using (var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(mx, my), mr * 4, new[] { new SKColor(255, 240, 200, 90), new SKColor(255, 240, 200, 0) }, SKShaderTileMode.Clamp) })
            c.DrawCircle(mx, my, mr * 4, glow);
        using (var moon = new SKPaint { IsAntialias = true, Color = new SKColor(255, 246, 214) })
            c.DrawCircle(mx, my, mr, moon);

        // y grows downwards, so subtracting the waves lifts the crest, by at most 1.4 times amp.
        // With h = 960 the first hill has base 768 and amp 33.6, so its crest stays between about
        // 721 and 815.
        void Hill(float baseY, float amp, float phase, SKColor col)
        {
            using var path = new SKPath();
            path.MoveTo(0, h);
            for (int x = 0; x <= w; x += 6)
                path.LineTo(x, baseY - amp * MathF.Sin(x / (float)w * MathF.PI * 1.6f + phase) - amp * 0.4f * MathF.Sin(x / (float)w * 7f + phase * 2));
            path.LineTo(w, h);
            path.Close();
            using var p = new SKPaint { IsAntialias = true, Color = col };
            c.DrawPath(path, p);
        }
        Hill(h * 0.80f, h * 0.035f, 0.3f, new SKColor(0xB9, 0xD3, 0xF0));
        DrawPines(c, rng, w, h, h * 0.80f, 9, new SKColor(0x1C, 0x5E, 0x4A));
        Hill(h * 0.88f, h * 0.03f, 2.1f, new SKColor(0xE3, 0xEE, 0xFA));
        DrawPines(c, rng, w, h, h * 0.89f, 5, new SKColor(0x16, 0x6E, 0x50));
        Hill(h * 0.95f, h * 0.02f, 4.0f, new SKColor(0xFF, 0xFF, 0xFF));

        using var image = surface.Snapshot();
        var unpremul = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[w * h * 4];
        // Pinning keeps the garbage collector from moving the array while Skia writes through the
        // raw pointer, and the finally block releases it even if the read throws. The read also
        // converts premultiplied to straight alpha.
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
        try { image.ReadPixels(unpremul, handle.AddrOfPinnedObject(), unpremul.RowBytes, 0, 0); }
        finally { handle.Free(); }
        var tex = Texture2D.FromTopDown(w, h, pixels);
        tex.name = "backdrop";
        return tex;
    }

    private static void DrawPines(SKCanvas c, Random rng, int w, int h, float ground, int count, SKColor col)
    {
        using var p = new SKPaint { IsAntialias = true, Color = col };
        using var snow = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 230) };
        for (int i = 0; i < count; i++)
        {
            // s is 0.7 to 1.2 times 0.055 of the height, about 37 to 63 pixels at h = 960.
            float x = (float)rng.NextDouble() * w, s = (float)(rng.NextDouble() * 0.5 + 0.7) * h * 0.055f;
            for (int tier = 0; tier < 3; tier++)
            {
                // Tiers narrow to 1, 0.75 and 0.5 of the width and each starts 0.55 s higher.
                // Being 0.9 s tall, they overlap by 0.35 s, and the top ends 2 s above ground.
                float tw = s * (1.0f - tier * 0.25f), ty = ground - tier * s * 0.55f;
                using var path = new SKPath();
                path.MoveTo(x - tw * 0.6f, ty);
                path.LineTo(x, ty - s * 0.9f);
                path.LineTo(x + tw * 0.6f, ty);
                path.Close();
                c.DrawPath(path, p);
                c.DrawCircle(x, ty - s * 0.85f, s * 0.07f, snow);
            }
        }
    }
}
