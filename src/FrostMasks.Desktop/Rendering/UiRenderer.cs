using System.Numerics;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;
using Raylib_cs;
using EColor = FrostMasks.Engine.Color;
using Image = FrostMasks.Engine.UI.Image;
using Rectangle = Raylib_cs.Rectangle;
using Transform = FrostMasks.Engine.Core.Transform;

namespace FrostMasks.Desktop.Rendering;

/// <summary>
/// Draws canvases: images (sprites or painted rounded shapes), raw images and text, in hierarchy
/// order, clipped by rectangle masks. Engine screen space has its origin at the bottom-left; the
/// frame target is drawn flipped, so drawing coordinates here are y-down from the top.
/// </summary>
public sealed class UiRenderer
{
    private readonly GpuTextures textures;
    private readonly TextRasterizer text;
    private readonly Stack<Rect> clips = new();
    private int screenH;

    public UiRenderer(GpuTextures textures, TextRasterizer text)
    {
        this.textures = textures;
        this.text = text;
    }

    private readonly UiLayer layer = new();

    // The painted pictures' cache keys, made once per description instead of once per control per frame.
    private readonly PaintedKeys<(int source, int version, Rect r, int w, int h)> ovalKeys =
        new(k => $"oval|{k.source}|{k.version}|{k.r}|{k.w}x{k.h}");
    private readonly PaintedKeys<ShapePainter.Spec> shapeKeys = new(spec => $"shape|{spec}");
    private readonly PaintedKeys<(string s, int w, int h, TextRasterizer.Style style, bool bestFit)> textKeys =
        new(k => $"text|{k.s}|{k.w}x{k.h}|{k.style}|{k.bestFit}");

    /// <summary>Frames whose controls were laid over from a kept copy instead of drawn one by one.</summary>
    public int KeptFrames => layer.KeptFrames;

    /// <summary>Collects a canvas's pictures; <see cref="Finish"/> draws them all.</summary>
    public void Draw(GameEngine engine, Canvas canvas, int screenWidth, int screenHeight)
    {
        screenH = screenHeight;
        clips.Clear();
        Walk(canvas.transform, canvas.scaleFactor);
        layer.ClipTo(null);
    }

    /// <summary>Draws the frame's canvases into the bound frame target.</summary>
    public void Finish(RenderTexture2D target, int screenWidth, int screenHeight) => layer.Finish(target, screenWidth, screenHeight);

    private void Walk(Transform t, float scale)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        // By index: drawing changes no hierarchy, and this runs for every control every frame.
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || g.isDestroyed || !g.enabled) continue;
            try { DrawGraphic(g, scale); }
            catch (Exception e) { go.engine.Log.Error($"UI draw of {go.name} failed: {e.Message}"); }
        }
        bool masked = go.GetComponent<RectMask>() is { enabled: true } && t is RectTransform;
        if (masked) PushClip(((RectTransform)t).screenRect);
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), scale);
        if (masked) PopClip();
    }

    private void PushClip(Rect r)
    {
        if (clips.Count > 0)
        {
            var p = clips.Peek();
            r = Rect.MinMax(Math.Max(p.xMin, r.xMin), Math.Max(p.yMin, r.yMin), Math.Min(p.xMax, r.xMax), Math.Min(p.yMax, r.yMax));
            if (r.width < 0 || r.height < 0) r = new Rect(r.x, r.y, 0, 0);
        }
        clips.Push(r);
        ApplyClip(r);
    }

    private void PopClip()
    {
        clips.Pop();
        layer.ClipTo(null);
        if (clips.Count > 0) ApplyClip(clips.Peek());
    }

    private void ApplyClip(Rect r)
    {
        // Texture mode draws the frame upside down in the target (it is flipped when shown), so the
        // scissor, which counts in the target's own rows, takes the engine's bottom-up rectangle mirrored.
        int h = Math.Max(0, (int)Math.Ceiling(r.height));
        layer.ClipTo(new UiLayer.Clip((int)r.x, screenH - (int)r.y - h, Math.Max(0, (int)Math.Ceiling(r.width)), h));
    }

    private readonly record struct Placement(Vector2 centre, float width, float height, float angleDeg);

    private Placement Place(RectTransform rt)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetScreenCorners(c); // bl, tl, tr, br (y up)
        var w = Vector2.Distance(c[0], c[3]);
        var h = Vector2.Distance(c[0], c[1]);
        var centre = (c[0] + c[2]) / 2f;
        var angle = MathF.Atan2(c[3].Y - c[0].Y, c[3].X - c[0].X) * 180f / MathF.PI;
        return new Placement(new Vector2(centre.X, screenH - centre.Y), w, h, -angle);
    }

    private static Raylib_cs.Color C(EColor c) => new(
        (byte)Math.Clamp(c.r * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.g * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.b * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.a * 255f + 0.5f, 0, 255));

    /// <param name="content">What the texture shows (a painted picture's key, an engine texture), null when it can change unseen.</param>
    private void Blit(Raylib_cs.Texture2D tex, object? content, int version, Rectangle src, Placement p, Raylib_cs.Color tint, float dx = 0, float dy = 0, float shrinkW = 1f)
    {
        var dest = new Rectangle(p.centre.X + dx, p.centre.Y + dy, p.width * shrinkW, p.height);
        layer.Add(tex, content, version, src, dest, new Vector2(p.width / 2f, p.height / 2f), p.angleDeg, tint);
    }

    private void DrawGraphic(Graphic g, float scale)
    {
        var p = Place(g.rectTransform);
        if (p.width < 0.5f || p.height < 0.5f) return;
        var color = g.drawColor;
        switch (g)
        {
            case Image img when img.sprite != null && img.shape == ImageShape.Ellipse:
                DrawOvalPicture(img, p, scale, color);
                break;
            case Image img when img.sprite != null:
            {
                var tex = textures.Get(img.sprite.texture);
                var r = img.sprite.rect;
                if (img.preserveAspect && r.height > 0 && p.height > 0)
                {
                    float ar = r.width / r.height, box = p.width / p.height;
                    p = ar > box ? p with { height = p.width / ar } : p with { width = p.height * ar };
                }
                var fill = Math.Clamp(img.fillAmount, 0f, 1f);
                var src = new Rectangle(r.x, r.y, r.width * fill, -r.height);
                Blit(tex, img.sprite.texture, img.sprite.texture.version, src, p with { centre = p.centre - new Vector2(p.width * (1 - fill) / 2f, 0) }, C(color), shrinkW: fill);
                break;
            }
            case Image img:
                DrawShape(img, p, scale, color);
                break;
            case RawImage raw when raw.texture != null:
            {
                Raylib_cs.Texture2D tex;
                object? content = null;
                int version = 0;
                if (raw.texture is FrostMasks.Engine.Texture2D t2) { tex = textures.Get(t2); content = t2; version = t2.version; }
                else if (raw.texture is RenderTexture rtx) tex = textures.Get(rtx).Texture;
                else return;
                var uv = raw.uvRect;
                var src = new Rectangle(uv.x * tex.Width, uv.y * tex.Height, uv.width * tex.Width, -uv.height * tex.Height);
                Blit(tex, content, version, src, p, C(color));
                break;
            }
            case FrostMasks.Engine.UI.Text label:
                DrawText(label, p, scale, color);
                break;
        }
    }

    /// <summary>A picture cut to the image's ellipse (a face in a round frame), with its outline ring.</summary>
    private void DrawOvalPicture(Image img, Placement p, float scale, EColor color)
    {
        int w = Math.Max(1, (int)MathF.Round(p.width)), h = Math.Max(1, (int)MathF.Round(p.height));
        if (w > 2048 || h > 2048) return;
        var sprite = img.sprite!;
        var source = sprite.texture;
        var r = sprite.rect;
        var key = ovalKeys.For((System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(source), source.version, r, w, h));
        var tex = textures.Painted(key, w, h, (source, r, w, h), static o => OvalPixels(o.source, o.r, o.w, o.h));
        Blit(tex, key, 0, new Rectangle(0, 0, w, h), p, C(color));
        var ow = img.outlineWidth * scale;
        if (ow <= 0 || img.outlineColor.a <= 0) return;
        var ring = new ShapePainter.Spec(w, h, ImageShape.Ellipse, 0, EColor.clear, null, img.outlineColor, ow);
        var ringKey = shapeKeys.For(ring);
        var ringTex = textures.Painted(ringKey, w, h, ring, ShapePainter.Paint);
        Blit(ringTex, ringKey, 0, new Rectangle(0, 0, w, h), p, new Raylib_cs.Color(255, 255, 255, (int)Math.Clamp(color.a * 255, 0, 255)));
    }

    /// <summary>The sprite's part of the texture scaled to w × h (top-down rows), clear outside the ellipse, its edge smoothed.</summary>
    public static byte[] OvalPixels(FrostMasks.Engine.Texture2D source, Rect r, int w, int h)
    {
        var src = source.pixels;
        var dst = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float nx = (x + 0.5f) / w * 2 - 1, ny = (y + 0.5f) / h * 2 - 1;
                // Distance past the rim in pixels, for a one-pixel soft edge.
                float d = (MathF.Sqrt(nx * nx + ny * ny) - 1) * MathF.Min(w, h) / 2f;
                float cover = Math.Clamp(0.5f - d, 0, 1);
                if (cover <= 0) continue;
                int sx = Math.Clamp((int)(r.x + (x + 0.5f) / w * r.width), 0, source.width - 1);
                int sy = Math.Clamp((int)(r.y + (1 - (y + 0.5f) / h) * r.height), 0, source.height - 1);
                int si = (sy * source.width + sx) * 4, di = (y * w + x) * 4;
                dst[di] = src[si]; dst[di + 1] = src[si + 1]; dst[di + 2] = src[si + 2];
                dst[di + 3] = (byte)(src[si + 3] * cover);
            }
        return dst;
    }

    private void DrawShape(Image img, Placement p, float scale, EColor color)
    {
        int w = Math.Max(1, (int)MathF.Round(p.width)), h = Math.Max(1, (int)MathF.Round(p.height));
        if (w > 4096 || h > 4096) return;
        var radius = img.shape == ImageShape.RoundedRectangle ? img.cornerRadius * scale : 0;
        var ow = img.outlineWidth * scale;
        bool baked = img.gradientBottom != null || (ow > 0 && img.outlineColor.a > 0);
        // Plain shapes are painted white and tinted, so fades and presses reuse one picture.
        var fill = baked ? color : EColor.white;
        var gradient = img.gradientBottom is { } gb ? (gb * img.tint) with { a = 1 } : (EColor?)null;
        var spec = new ShapePainter.Spec(w, h, img.shape, radius, fill, gradient, img.outlineColor, ow);
        var key = shapeKeys.For(spec);
        var tex = textures.Painted(key, w, h, spec, ShapePainter.Paint);
        var src = new Rectangle(0, 0, w, h);
        if (img.shadow > 0)
            Blit(tex, key, 0, src, p, new Raylib_cs.Color(40, 10, 20, (int)(70 * color.a)), 0, img.shadow * scale);
        var tint = baked ? new EColor(1, 1, 1, img.tint.a) : color;
        Blit(tex, key, 0, src, p, C(tint));
    }

    private void DrawText(FrostMasks.Engine.UI.Text label, Placement p, float scale, EColor color)
    {
        var s = Shown(label);
        if (string.IsNullOrEmpty(s)) return;
        int w = Math.Max(1, (int)MathF.Ceiling(p.width)), h = Math.Max(1, (int)MathF.Ceiling(p.height));
        if (w > 4096 || h > 4096) return;
        var style = StyleOf(label, scale, color);
        var key = textKeys.For((s, w, h, style, label.bestFit));
        var tex = textures.Painted(key, w, h, (text, s, w, h, style, label.bestFit), static t => t.text.Paint(t.s, t.w, t.h, t.style, t.bestFit));
        Blit(tex, key, 0, new Rectangle(0, 0, w, h), p, new Raylib_cs.Color(255, 255, 255, (int)Math.Clamp(color.a * 255, 0, 255)));
    }

    /// <summary>How a label is painted at a canvas scale, in a colour (its own, tinted).</summary>
    public static TextRasterizer.Style StyleOf(FrostMasks.Engine.UI.Text label, float scale, EColor color) =>
        new(label.fontSize * scale, label.bold, label.alignment, label.wrap,
            color with { a = 1 }, label.outlineColor, label.outlineWidth * scale, label.shadowColor, label.lineSpacing);

    /// <summary>The text a label shows: an input field's display text, rich text without its tags.</summary>
    public static string Shown(FrostMasks.Engine.UI.Text label)
    {
        var s = label.text;
        var field = label.GetComponentInParent<InputField>();
        if (field != null && field.textComponent == label) s = field.displayText;
        if (label is RichText { richText: true } && !string.IsNullOrEmpty(s)) s = StripTags(s);
        return s ?? "";
    }

    private static string StripTags(string s) => System.Text.RegularExpressions.Regex.Replace(s, "<[^<>]{1,40}>", "");
}
