using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Rendering;
using Raylib_cs;
using Camera = FrostMasks.Engine.Camera;

namespace FrostMasks.Desktop.Rendering;

/// <summary>
/// The frame is drawn into a render target the size of the window, then shown. Read-backs copy from
/// that target, so at the end of a frame they see exactly the finished image.
/// </summary>
public sealed unsafe class FrameBackend : IRenderBackend, IDisposable
{
    private readonly GameEngine engine;
    private readonly SceneRenderer scene;
    private readonly TextRasterizer text;
    private readonly Dictionary<(int, int), RenderTexture2D> scratch = new();
    private byte[]? frameCache;
    private int frameCacheFrame = -1;

    public RenderTexture2D Target { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    public FrameBackend(GameEngine engine, SceneRenderer scene, TextRasterizer text)
    {
        this.engine = engine;
        this.scene = scene;
        this.text = text;
    }

    private readonly Dictionary<Camera, RenderTexture2D> effectTargets = new();

    /// <summary>A window-sized picture for a camera whose image passes through a colour effect.</summary>
    public RenderTexture2D EffectTarget(Camera camera)
    {
        if (!effectTargets.TryGetValue(camera, out var rt) || rt.Texture.Width != Width || rt.Texture.Height != Height)
        {
            if (rt.Id != 0) Raylib.UnloadRenderTexture(rt);
            rt = Raylib.LoadRenderTexture(Width, Height);
            effectTargets[camera] = rt;
        }
        // Cameras of screens that are gone give their pictures back.
        foreach (var gone in effectTargets.Keys.Where(c => c.isDestroyed).ToList())
        {
            Raylib.UnloadRenderTexture(effectTargets[gone]);
            effectTargets.Remove(gone);
        }
        return rt;
    }

    public void EnsureSize(int w, int h)
    {
        if (w == Width && h == Height && Target.Id != 0) return;
        if (Target.Id != 0) Raylib.UnloadRenderTexture(Target);
        Target = Raylib.LoadRenderTexture(w, h);
        Width = w; Height = h;
        frameCacheFrame = -1;
    }

    /// <summary>The drawn frame changed; read-backs must read again.</summary>
    public void Invalidate() => frameCacheFrame = -1;

    private byte[] ReadTarget(RenderTexture2D rt, int w, int h)
    {
        var ptr = (byte*)Rlgl.ReadTexturePixels(rt.Texture.Id, w, h, PixelFormat.UncompressedR8G8B8A8);
        // Every byte is written below: no need to clear a large array first.
        var data = GC.AllocateUninitializedArray<byte>(w * h * 4);
        new ReadOnlySpan<byte>(ptr, data.Length).CopyTo(data);
        Raylib.MemFree(ptr);
        // Alpha of the frame is not meaningful (blending leaves it below 1); pictures are opaque.
        for (int i = 3; i < data.Length; i += 4) data[i] = 255;
        return data;
    }

    public byte[] ReadScreenPixels(int x, int y, int width, int height)
    {
        if (frameCacheFrame != engine.Time.frameCount || frameCache == null)
        {
            frameCache = ReadTarget(Target, Width, Height);
            frameCacheFrame = engine.Time.frameCount;
        }
        var o = new byte[Math.Max(0, width) * Math.Max(0, height) * 4];
        for (int row = 0; row < height; row++)
        {
            int sy = y + row;
            if ((uint)sy >= Height) continue;
            for (int col = 0; col < width; col++)
            {
                int sx = x + col;
                if ((uint)sx >= Width) continue;
                Buffer.BlockCopy(frameCache, (sy * Width + sx) * 4, o, (row * width + col) * 4, 4);
            }
        }
        return o;
    }

    // A camera that is read back every frame (the video recorder's) is copied out of the frame's own 3D pass
    // at the wanted size, instead of being drawn a second time.
    private (Camera camera, int width, int height, PicturePixels pixels)? wanted;
    private VideoPictureReadback? videoReadback;
    private VideoPictureReadback VideoReadback => videoReadback ??= new VideoPictureReadback();
    private int wantedFrame = -1;
    private int copiedFrame = -1;

    /// <summary>
    /// Called right after a camera has drawn into the frame target. When it is the camera read back last frame,
    /// it drew first and it clears what is behind it, the target now holds that camera alone: start reading it
    /// at the wanted size and layout before anything else is drawn.
    /// </summary>
    public void CameraDrawn(Camera camera, bool drewFirst)
    {
        if (wanted is not { } w || w.camera != camera || !drewFirst) return;
        if (camera.clearFlags is not (CameraClearFlags.SolidColor or CameraClearFlags.Skybox)) return;
        if (engine.Time.frameCount - wantedFrame > 2) { wanted = null; return; } // no longer read back
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        int frame = engine.Time.frameCount;
        if (w.pixels == PicturePixels.Nv12) VideoReadback.StartNv12(Target, w.width, w.height, frame);
        else if (w.width == Width && w.height == Height) VideoReadback.StartRgba(Target.Id, w.width, w.height, frame); // as drawn: no pass at all
        else
        {
            var copy = Scratch(w.width, w.height);
            Raylib.SetTextureFilter(Target.Texture, TextureFilter.Bilinear);
            Raylib.BeginTextureMode(copy);
            Raylib.DrawTexturePro(Target.Texture, new Rectangle(0, 0, Width, -Height), new Rectangle(0, 0, w.width, w.height), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
            Raylib.EndTextureMode();
            Raylib.SetTextureFilter(Target.Texture, TextureFilter.Point);
            VideoReadback.StartRgba(copy.Id, w.width, w.height, frame);
        }
        Raylib.BeginTextureMode(Target);
        copiedFrame = frame;
    }

    private RenderTexture2D Scratch(int width, int height)
    {
        if (!scratch.TryGetValue((width, height), out var rt))
        {
            rt = Raylib.LoadRenderTexture(width, height);
            scratch[(width, height)] = rt;
        }
        return rt;
    }

    private RenderTexture2D RenderCamera(Camera camera, int width, int height)
    {
        var rt = Scratch(width, height);
        Raylib.BeginTextureMode(rt);
        scene.Render(engine, camera);
        Raylib.EndTextureMode();
        return rt;
    }

    public byte[] RenderCameraPixels(Camera camera, int width, int height) => ReadTarget(RenderCamera(camera, width, height), width, height);

    public bool CanGivePictures(PicturePixels pixels) => pixels == PicturePixels.Rgba || VideoReadback.Available;

    // NV12 crosses at 1.5 bytes a pixel instead of 4 and leaves the encoder nothing to convert. A GPU converts
    // for next to nothing; a software GL converts a picture at the window's size on the processor as it reads it
    // (see VideoPictureReadback), and a picture that must be scaled needs a pass anyway.
    public PicturePixels CheapestPictures(int width, int height) =>
        !VideoReadback.Available || width % 4 != 0 ? PicturePixels.Rgba : PicturePixels.Nv12;

    public int TakeCameraPicture(Camera camera, int width, int height, PicturePixels pixels, bool start, int frame, Span<byte> into)
    {
        bool nv12 = pixels == PicturePixels.Nv12;
        if (!VideoReadback.Available)
        {
            if (nv12) return -2;
            if (!start || into.Length < width * height * 4) return -1;
            var rt = RenderCamera(camera, width, height);
            // Read straight into the caller's buffer, top row first, with no array of our own.
            var ptr = (byte*)Rlgl.ReadTexturePixels(rt.Texture.Id, width, height, PixelFormat.UncompressedR8G8B8A8);
            int row = width * 4;
            for (int y = 0; y < height; y++) new ReadOnlySpan<byte>(ptr + (long)(height - 1 - y) * row, row).CopyTo(into.Slice(y * row, row));
            Raylib.MemFree(ptr);
            return frame;
        }
        if (nv12 && width % 4 != 0) return -2;
        // A read started while the frame was drawn, for a frame the caller turned out not to want, is dropped:
        // the ring hands pictures over one a frame, so a stray one would push a wanted one out.
        if (!start && copiedFrame == engine.Time.frameCount) VideoReadback.Discard(frame);
        if (start)
        {
            bool copied = copiedFrame == engine.Time.frameCount && wanted == (camera, width, height, pixels);
            wanted = (camera, width, height, pixels);
            wantedFrame = engine.Time.frameCount;
            if (!copied)
            {
                var rt = RenderCamera(camera, width, height);
                if (nv12) VideoReadback.StartNv12(rt, width, height, frame);
                else VideoReadback.StartRgba(rt.Id, width, height, frame);
            }
        }
        return VideoReadback.Collect(frame, width, height, nv12, into);
    }

    public (float width, float height) MeasureText(string s, float fontSize, bool bold) => text.MeasureLine(s, fontSize, bold);

    public void Dispose()
    {
        if (Target.Id != 0) Raylib.UnloadRenderTexture(Target);
        foreach (var rt in effectTargets.Values) Raylib.UnloadRenderTexture(rt);
        foreach (var rt in scratch.Values) Raylib.UnloadRenderTexture(rt);
        videoReadback?.Dispose();
    }
}
