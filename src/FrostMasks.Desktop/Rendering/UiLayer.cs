using System.Numerics;
using Raylib_cs;

namespace FrostMasks.Desktop.Rendering;

/// <summary>
/// The canvases' pictures for one frame, drawn over the 3D image. When they are the very same as in the
/// previous frames, they are not drawn one by one again: a copy of them all, kept with premultiplied alpha,
/// is laid over the parts of the frame they cover. On software GL that shades each covered pixel once,
/// where the controls' panels, shadows, icons and labels each shade their own.
/// </summary>
public sealed class UiLayer : IDisposable
{
    /// <summary>Frames in a row the pictures must repeat before they are kept; an animating screen just draws.</summary>
    public const int StableFrames = 10;

    /// <param name="content">What the texture shows: a painted picture's key or an engine texture; null when it can change unseen.</param>
    private readonly record struct Blit(Texture2D texture, object? content, int version, Rectangle src, Rectangle dest, Vector2 origin, float rotation, Color tint, Clip? clip)
    {
        // Field by field: the generated equality boxes Raylib's structs and compares them by reflection, every
        // picture every frame.
        public bool Equals(Blit o) =>
            texture.Id == o.texture.Id && texture.Width == o.texture.Width && texture.Height == o.texture.Height
            && texture.Mipmaps == o.texture.Mipmaps && texture.Format == o.texture.Format
            && Equals(content, o.content) && version == o.version && Same(src, o.src) && Same(dest, o.dest)
            && origin.Equals(o.origin) && rotation.Equals(o.rotation)
            && tint.R == o.tint.R && tint.G == o.tint.G && tint.B == o.tint.B && tint.A == o.tint.A && clip == o.clip;

        private static bool Same(Rectangle a, Rectangle b) => a.X.Equals(b.X) && a.Y.Equals(b.Y) && a.Width.Equals(b.Width) && a.Height.Equals(b.Height);

        public override int GetHashCode() => HashCode.Combine(texture.Id, content, version, dest.X, dest.Y, rotation);
    }

    /// <summary>A scissor rectangle of the frame, x and y from the top-left.</summary>
    public readonly record struct Clip(int x, int y, int width, int height);

    private List<Blit> frame = new(), previous = new();
    private readonly List<Blit> keptBlits = new();
    private readonly List<Rectangle> regions = new();
    private RenderTexture2D kept;
    private bool keptValid;
    private int sameFrames;
    private Clip? clip;

    /// <summary>Frames whose controls came from the kept copy.</summary>
    public int KeptFrames { get; private set; }

    public void Add(Texture2D texture, object? content, int version, Rectangle src, Rectangle dest, Vector2 origin, float rotation, Color tint) =>
        frame.Add(new Blit(texture, content, version, src, dest, origin, rotation, tint, clip));

    /// <summary>Clips the following pictures to a rectangle of the frame (x, y from the top), or not at all.</summary>
    public void ClipTo(Clip? r) => clip = r;

    /// <summary>Draws this frame's pictures into the frame target (bound), from the kept copy when nothing changed.</summary>
    public void Finish(RenderTexture2D target, int width, int height)
    {
        frameTarget = target;
        bool same = frame.Count == previous.Count && frame.TrueForAll(HasContent);
        for (int i = 0; same && i < frame.Count; i++) same = frame[i] == previous[i];
        sameFrames = same ? sameFrames + 1 : 0;

        if (frame.Count > 0 && sameFrames >= StableFrames)
        {
            if (!keptValid || kept.Texture.Width != width || kept.Texture.Height != height || !SameAsKept()) Keep(width, height);
            LayOver();
            KeptFrames++;
        }
        else
        {
            foreach (var b in frame) Draw(b);
            EndClip();
        }
        (frame, previous) = (previous, frame);
        frame.Clear();
        clip = null;
    }

    private static readonly Predicate<Blit> HasContent = b => b.content != null;

    private bool SameAsKept()
    {
        if (keptBlits.Count != frame.Count) return false;
        for (int i = 0; i < frame.Count; i++) if (keptBlits[i] != frame[i]) return false;
        return true;
    }

    private Clip? drawnClip;

    private void Draw(in Blit b)
    {
        if (b.clip != drawnClip)
        {
            Rlgl.DrawRenderBatchActive();
            if (b.clip is { } c) Raylib.BeginScissorMode(c.x, c.y, c.width, c.height);
            else Raylib.EndScissorMode();
            drawnClip = b.clip;
        }
        Raylib.DrawTexturePro(b.texture, b.src, b.dest, b.origin, b.rotation, b.tint);
    }

    private void EndClip()
    {
        if (drawnClip == null) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        drawnClip = null;
    }

    /// <summary>Draws the pictures into the kept copy: colour premultiplied by alpha, alpha the cover.</summary>
    private void Keep(int width, int height)
    {
        if (kept.Id == 0 || kept.Texture.Width != width || kept.Texture.Height != height)
        {
            if (kept.Id != 0) Raylib.UnloadRenderTexture(kept);
            kept = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(kept.Texture, TextureFilter.Point);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        Raylib.BeginTextureMode(kept);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        // src·a + dst·(1 − a) for colour and a + dst·(1 − a) for cover: laid over with (1, 1 − a) it is the same as drawing each.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        foreach (var b in frame) Draw(b);
        EndClip();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        // Back to the frame target, whose id the caller's texture mode had bound.
        Raylib.BeginTextureMode(frameTarget);
        keptBlits.Clear();
        keptBlits.AddRange(frame);
        keptValid = true;
        regions.Clear();
        foreach (var b in frame) AddRegion(Bounds(b, width, height));
    }

    private RenderTexture2D frameTarget;

    private void LayOver()
    {
        int h = kept.Texture.Height;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var r in regions)
            Raylib.DrawTexturePro(kept.Texture, new Rectangle(r.X, h - r.Y - r.Height, r.Width, -r.Height), r, Vector2.Zero, 0, Color.White);
        Raylib.EndBlendMode();
    }

    /// <summary>Whole pixels a picture can touch, its clip applied.</summary>
    private static Rectangle Bounds(in Blit b, int width, int height)
    {
        var rad = b.rotation * MathF.PI / 180f;
        var (cos, sin) = (MathF.Cos(rad), MathF.Sin(rad));
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var (cx, cy) in new[] { (0f, 0f), (b.dest.Width, 0f), (0f, b.dest.Height), (b.dest.Width, b.dest.Height) })
        {
            float lx = cx - b.origin.X, ly = cy - b.origin.Y;
            float x = b.dest.X + lx * cos - ly * sin, y = b.dest.Y + lx * sin + ly * cos;
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x); minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        float x0 = MathF.Floor(minX) - 1, y0 = MathF.Floor(minY) - 1, x1 = MathF.Ceiling(maxX) + 1, y1 = MathF.Ceiling(maxY) + 1;
        if (b.clip is { } c) { x0 = MathF.Max(x0, c.x); y0 = MathF.Max(y0, c.y); x1 = MathF.Min(x1, c.x + c.width); y1 = MathF.Min(y1, c.y + c.height); }
        x0 = Math.Clamp(x0, 0, width); x1 = Math.Clamp(x1, 0, width); y0 = Math.Clamp(y0, 0, height); y1 = Math.Clamp(y1, 0, height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>Adds a rectangle to the covered regions, merging the ones it overlaps so no pixel is laid twice.</summary>
    private void AddRegion(Rectangle r)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        bool merged = true;
        while (merged)
        {
            merged = false;
            for (int i = 0; i < regions.Count; i++)
            {
                var o = regions[i];
                if (r.X < o.X + o.Width && o.X < r.X + r.Width && r.Y < o.Y + o.Height && o.Y < r.Y + r.Height)
                {
                    float x0 = MathF.Min(r.X, o.X), y0 = MathF.Min(r.Y, o.Y);
                    r = new Rectangle(x0, y0, MathF.Max(r.X + r.Width, o.X + o.Width) - x0, MathF.Max(r.Y + r.Height, o.Y + o.Height) - y0);
                    regions.RemoveAt(i);
                    merged = true;
                    break;
                }
            }
        }
        regions.Add(r);
    }

    public void Dispose()
    {
        if (kept.Id != 0) Raylib.UnloadRenderTexture(kept);
    }
}
