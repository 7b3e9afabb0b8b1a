using FrostMasks.Engine;
using SkiaSharp;
using static FrostMasks.App.content.backgrounds.PaintedTexture;

namespace FrostMasks.App.content.backgrounds;

/// <summary>
/// The avatar tutorial's pictures of framing a face in the oval: the bad ways (too small and off to
/// a side, tilted, cut off by the frame), each marked ✗, and the good way (centred, filling the
/// oval, level), marked ✓.
/// </summary>
public static class FramingExamples
{
    private static readonly SKColor Skin = new(0xf6, 0xd2, 0xb0), Ring = new(0xf2, 0xc1, 0x4e), Ink = new(0x2b, 0x1b, 0x17);
    private static readonly SKColor Red = new(0xc8, 0x10, 0x2e), Green = new(0x1e, 0x6b, 0x52), Sky = new(0x23, 0x40, 0x8e);

    /// <summary>Three bad framings side by side.</summary>
    public static Sprite Bad() => new(Paint(600, 260, (c, w, h) =>
    {
        Frame(c, 100, 120, 80, 110, (cx, cy) => Face(c, cx + 28, cy - 30, 24, 0), mark: false);
        Frame(c, 300, 120, 80, 110, (cx, cy) => Face(c, cx, cy, 60, 28), mark: false);
        Frame(c, 500, 120, 80, 110, (cx, cy) => Face(c, cx + 10, cy + 40, 110, 0), mark: false);
        foreach (var x in new[] { 100f, 300f, 500f }) Badge(c, x + 60, 215, good: false);
    }, "framing_bad", mipmaps: true)) { name = "framing_bad" };

    /// <summary>The face centred and level, filling the oval.</summary>
    public static Sprite Good() => new(Paint(600, 260, (c, w, h) =>
    {
        Frame(c, 300, 120, 80, 110, (cx, cy) => Face(c, cx, cy + 4, 68, 0), mark: false);
        Badge(c, 360, 215, good: true);
    }, "framing_good", mipmaps: true)) { name = "framing_good" };

    private static void Frame(SKCanvas c, float cx, float cy, float rx, float ry, Action<float, float> inside, bool mark)
    {
        using var clip = new SKPath();
        clip.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        using (var sky = Fill(Sky)) c.DrawPath(clip, sky);
        c.Save();
        c.ClipPath(clip, antialias: true);
        inside(cx, cy);
        c.Restore();
        using var ring = Stroke(Ring, 8);
        c.DrawPath(clip, ring);
    }

    /// <summary>A cartoon face of height about 2 × <paramref name="r"/>, turned by <paramref name="tilt"/> degrees.</summary>
    private static void Face(SKCanvas c, float cx, float cy, float r, float tilt)
    {
        c.Save();
        c.RotateDegrees(tilt, cx, cy);
        using (var skin = Fill(Skin)) c.DrawOval(cx, cy, r * 0.82f, r, skin);
        using (var eyes = Fill(Ink))
        {
            c.DrawCircle(cx - r * 0.32f, cy - r * 0.15f, r * 0.1f, eyes);
            c.DrawCircle(cx + r * 0.32f, cy - r * 0.15f, r * 0.1f, eyes);
        }
        using var smile = Stroke(Red, MathF.Max(2, r * 0.08f));
        using var path = new SKPath();
        path.MoveTo(cx - r * 0.35f, cy + r * 0.35f);
        path.QuadTo(cx, cy + r * 0.62f, cx + r * 0.35f, cy + r * 0.35f);
        c.DrawPath(path, smile);
        c.Restore();
    }

    private static void Badge(SKCanvas c, float cx, float cy, bool good)
    {
        using (var disc = Fill(good ? Green : Red)) c.DrawCircle(cx, cy, 30, disc);
        using var mark = Stroke(SKColors.White, 8);
        mark.StrokeCap = SKStrokeCap.Round;
        if (good)
        {
            using var tick = new SKPath();
            tick.MoveTo(cx - 14, cy);
            tick.LineTo(cx - 3, cy + 12);
            tick.LineTo(cx + 15, cy - 12);
            c.DrawPath(tick, mark);
        }
        else
        {
            c.DrawLine(cx - 12, cy - 12, cx + 12, cy + 12, mark);
            c.DrawLine(cx + 12, cy - 12, cx - 12, cy + 12, mark);
        }
    }
}
