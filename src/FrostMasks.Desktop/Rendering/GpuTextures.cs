using System.Runtime.CompilerServices;
using Raylib_cs;
using EngineTexture = FrostMasks.Engine.Texture2D;
using EngineRenderTexture = FrostMasks.Engine.RenderTexture;

namespace FrostMasks.Desktop.Rendering;

/// <summary>
/// Keeps a GPU copy of every engine texture in use, re-uploading when its version changes. Engine
/// pixels are stored bottom-up, so a texture's first row is its bottom, as UVs count; flat 2D drawing
/// flips the source rectangle.
/// </summary>
public sealed unsafe class GpuTextures : IDisposable
{
    private sealed class Entry
    {
        public Texture2D tex;
        public int version = int.MinValue;
        public int width, height;
        public int lastUsed;
        public bool opaque;
    }

    private readonly ConditionalWeakTable<EngineTexture, Entry> textures = new();
    private readonly List<(WeakReference<EngineTexture> key, Entry e)> all = new();
    private readonly ConditionalWeakTable<EngineRenderTexture, RenderTextureHolder> targets = new();
    private readonly Dictionary<string, (Texture2D tex, int lastUsed, int w, int h)> painted = new();
    private int frame;

    private sealed class RenderTextureHolder { public RenderTexture2D rt; }

    public void NextFrame()
    {
        frame++;
        if (frame % 120 == 0) Sweep();
    }

    public Texture2D Get(EngineTexture t)
    {
        if (!textures.TryGetValue(t, out var e))
        {
            e = new Entry();
            textures.Add(t, e);
            all.Add((new WeakReference<EngineTexture>(t), e));
        }
        e.lastUsed = frame;
        if (e.version != t.version || e.width != t.width || e.height != t.height)
        {
            if (e.tex.Id != 0 && (e.width != t.width || e.height != t.height)) { Raylib.UnloadTexture(e.tex); e.tex = default; }
            fixed (byte* p = t.pixels)
            {
                if (e.tex.Id == 0)
                {
                    var img = new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    e.tex = Raylib.LoadTextureFromImage(img);
                }
                else Raylib.UpdateTexture(e.tex, p);
            }
            if (t.mipmaps) { Raylib.GenTextureMipmaps(ref e.tex); Raylib.SetTextureFilter(e.tex, TextureFilter.Trilinear); }
            else Raylib.SetTextureFilter(e.tex, t.filterMode == FrostMasks.Engine.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(e.tex, t.clampEdges ? TextureWrap.Clamp : TextureWrap.Repeat);
            e.version = t.version; e.width = t.width; e.height = t.height;
            e.opaque = AllOpaque(t.pixels);
        }
        return e.tex;
    }

    /// <summary>Whether every pixel of the texture, as last uploaded by <see cref="Get(EngineTexture)"/>, has full alpha.</summary>
    public bool IsOpaque(EngineTexture t) => textures.TryGetValue(t, out var e) && e.opaque;

    private static bool AllOpaque(byte[] rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4) if (rgba[i] != 255) return false;
        return true;
    }

    public RenderTexture2D Get(EngineRenderTexture t)
    {
        if (!targets.TryGetValue(t, out var h))
        {
            h = new RenderTextureHolder { rt = Raylib.LoadRenderTexture(t.width, t.height) };
            Raylib.SetTextureFilter(h.rt.Texture, TextureFilter.Bilinear);
            targets.Add(t, h);
        }
        return h.rt;
    }

    /// <summary>A picture painted on the CPU (text, shapes), cached by a key that describes it fully. Rows top-down.</summary>
    /// <param name="paint">Paints the picture from <paramref name="what"/>; a static lambda, so a picture found costs no allocation.</param>
    public Texture2D Painted<TWhat>(string key, int w, int h, TWhat what, Func<TWhat, byte[]> paint)
    {
        if (painted.TryGetValue(key, out var p))
        {
            painted[key] = (p.tex, frame, p.w, p.h);
            return p.tex;
        }
        var data = paint(what);
        Texture2D tex;
        fixed (byte* ptr = data)
        {
            var img = new Image { Data = ptr, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        painted[key] = (tex, frame, w, h);
        return tex;
    }

    private void Sweep()
    {
        // Painted pictures unused for ~4 seconds are freed; engine textures when collected.
        foreach (var key in painted.Where(kv => frame - kv.Value.lastUsed > 240).Select(kv => kv.Key).ToList())
        {
            Raylib.UnloadTexture(painted[key].tex);
            painted.Remove(key);
        }
        for (int i = all.Count - 1; i >= 0; i--)
        {
            if (!all[i].key.TryGetTarget(out _))
            {
                if (all[i].e.tex.Id != 0) Raylib.UnloadTexture(all[i].e.tex);
                all.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach (var p in painted.Values) Raylib.UnloadTexture(p.tex);
        painted.Clear();
        foreach (var (_, e) in all) if (e.tex.Id != 0) Raylib.UnloadTexture(e.tex);
        all.Clear();
    }
}
