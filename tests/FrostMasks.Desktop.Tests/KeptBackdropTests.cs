using System.Diagnostics;
using System.Numerics;
using FrostMasks.Desktop.Hosting;
using FrostMasks.Desktop.Rendering;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using Raylib_cs;
using Camera = FrostMasks.Engine.Camera;
using Color = FrostMasks.Engine.Color;
using Material = FrostMasks.Engine.Material;
using Texture2D = FrostMasks.Engine.Texture2D;
using Mesh = FrostMasks.Engine.Mesh;

namespace FrostMasks.Desktop.Tests;

/// <summary>
/// A painted backdrop that does not change is put back from a kept copy instead of being drawn each
/// frame. The copy must give exactly the pixels of drawing it, keep hiding what stands behind it, and
/// never outlive a change to anything the backdrop's picture depends on.
/// </summary>
[Collection("Window")]
public sealed unsafe class KeptBackdropTests
{
    private const int W = 240, H = 320;

    private sealed class Stage : IDisposable
    {
        public readonly GameEngine engine;
        public readonly Camera camera;
        public readonly GameObject backdrop, dancer;
        public readonly Texture2D picture;
        public readonly Light light;
        private readonly RaylibHost host;
        private readonly GpuTextures textures = new();
        private readonly GpuMeshes meshes = new();
        private readonly TextRasterizer text = new();
        public readonly SceneRenderer renderer;
        private readonly RenderTexture2D target;
        public int frame;

        public Stage()
        {
            WindowCollection.RequireDisplay();
            var device = new DeviceFacts();
            engine = new GameEngine(new EngineOptions { Device = device });
            host = new RaylibHost(engine, device, new AppSettings { windowWidth = W, windowHeight = H }, Stopwatch.StartNew());
            WindowCollection.Open(host);
            engine.Scenes.Register("T", _ => { });
            engine.Boot("T");
            renderer = new SceneRenderer(textures, meshes, text);
            target = Raylib.LoadRenderTexture(W, H);

            var camGo = engine.CreateObject("cam");
            camGo.transform.position = new Vector3(0, 0, 5);
            camGo.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // looking down -Z
            camera = camGo.AddComponent<Camera>();
            camera.fieldOfView = 50;
            camera.backgroundColor = new Color(0.1f, 0.1f, 0.3f);
            light = engine.CreateObject("light").AddComponent<Light>();
            light.transform.rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0.3f, -0.5f, -0.8f)), Vector3.UnitY);

            // Stripes that show any shift; fully opaque, so the backdrop is a candidate for keeping.
            picture = new Texture2D(64, 64) { filterMode = FilterMode.Point };
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 64; x++)
                    picture.SetPixel32(x, y, new Color32((byte)(x * 4), (byte)(y * 4), (byte)((x + y) % 2 * 255), 255));
            picture.Apply();
            backdrop = Part("backdrop", Primitives.Quad(), new Material("Unlit", Color.white) { mainTexture = picture }, new Vector3(0, 0, -2), 20);
            // Pure green, behind the backdrop: it must never show.
            Part("hidden", Primitives.Box(Vector3.One), new Material("Unlit", new Color(0, 1, 0)), new Vector3(0, 0, -4), 2);
            // Still, lit scenery is kept too, so a change of light must reach it; the moving dancer is unlit.
            Part("scenery", Primitives.Box(Vector3.One), new Material("Lit", new Color(0.8f, 0.8f, 0.9f)), new Vector3(1.4f, -1.2f, -0.5f), 1);
            dancer = Part("dancer", Primitives.Sphere(), new Material("Unlit", new Color(0.9f, 0.3f, 0.3f)), Vector3.Zero, 1.5f);
        }

        private GameObject Part(string name, Mesh mesh, Material material, Vector3 position, float scale)
        {
            var go = engine.CreateObject(name);
            go.transform.position = position;
            go.transform.localScale = new Vector3(scale);
            var mr = go.AddComponent<MeshRenderer>();
            mr.mesh = mesh;
            mr.material = material;
            return go;
        }

        /// <summary>Draws one frame, the dancer on the left on even frames and on the right on odd ones.</summary>
        public byte[] Frame()
        {
            dancer.transform.position = new Vector3(frame % 2 == 0 ? -0.8f : 0.8f, 0, 0);
            frame++;
            textures.NextFrame();
            Raylib.BeginTextureMode(target);
            renderer.Render(engine, camera);
            Raylib.EndTextureMode();
            var ptr = (byte*)Rlgl.ReadTexturePixels(target.Texture.Id, W, H, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new ReadOnlySpan<byte>(ptr, W * H * 4).ToArray();
            Raylib.MemFree(ptr);
            return pixels;
        }

        public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

        public void Dispose()
        {
            Raylib.UnloadRenderTexture(target);
            renderer.Dispose();
            meshes.Dispose();
            textures.Dispose();
            host.Dispose();
        }
    }

    private static int Differing(byte[] a, byte[] b)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i += 4)
            if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2]) n++;
        return n;
    }

    private static int Green(byte[] p)
    {
        int n = 0;
        for (int i = 0; i < p.Length; i += 4) if (p[i] < 20 && p[i + 1] > 235 && p[i + 2] < 20) n++;
        return n;
    }

    [Fact]
    public void A_frame_from_the_kept_backdrop_has_exactly_the_pixels_of_one_drawn_in_full_and_hides_what_is_behind()
    {
        using var s = new Stage();
        var drawn = s.Frame();                   // frame 0: nothing kept yet, everything drawn
        Assert.Equal(0, s.renderer.RestoredRenders);
        s.Frames(2 * SceneRenderer.StableRendersBeforeKeeping + 1);
        var fromCopy = s.Frame();                // an even frame again: the dancer is where it was in frame 0
        Assert.True(s.renderer.RestoredRenders > SceneRenderer.StableRendersBeforeKeeping, $"the kept copy was used {s.renderer.RestoredRenders} times");

        Assert.Equal(0, Differing(drawn, fromCopy));
        Assert.Equal(0, Green(fromCopy));
        // The moving dancer still draws over the kept backdrop: odd frames differ from even ones.
        Assert.True(Differing(fromCopy, s.Frame()) > 500);
    }

    public static TheoryData<string> Changes => new() { "picture repainted", "backdrop moved", "backdrop tinted", "camera turned", "light turned", "backdrop hidden" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_what_the_backdrop_depends_on_shows_in_the_very_next_frame(string change)
    {
        using var s = new Stage();
        s.Frames(2 * SceneRenderer.StableRendersBeforeKeeping);
        int restoredBefore = s.renderer.RestoredRenders;
        Assert.True(restoredBefore > 0);
        var before = s.Frame();
        s.Frame();                               // back to an even frame next

        switch (change)
        {
            case "picture repainted": s.picture.Fill(new Color(1, 1, 0)); s.picture.Apply(); break;
            case "backdrop moved": s.backdrop.transform.position += new Vector3(0.7f, 0, 0); break;
            case "backdrop tinted": s.backdrop.GetComponent<MeshRenderer>()!.material!.color = new Color(0.5f, 0.5f, 0.5f); break;
            case "camera turned": s.camera.transform.rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f); break;
            case "light turned": s.light.transform.rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f); break;
            case "backdrop hidden": s.backdrop.SetActive(false); break;
        }
        var after = s.Frame();

        // The lit scenery is small; everything else moves or repaints a large part of the picture.
        int enough = change == "light turned" ? 300 : W * H / 20;
        Assert.True(Differing(before, after) > enough, $"{change}: only {Differing(before, after)} pixels changed");
        if (change == "backdrop hidden") Assert.True(Green(after) > 100, "the box behind the backdrop should show once the backdrop is gone");
    }
}
