using System.Collections;
using System.Diagnostics;
using System.Numerics;
using FrostMasks.Desktop.Hosting;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.Logging;
using FrostMasks.Engine.Rendering;
using FrostMasks.Engine.Routines;

namespace FrostMasks.Desktop.Tests;

/// <summary>
/// The recording's pictures from the window's renderer: the main camera alone, scaled to the video size,
/// as drawn or in the encoder's NV12 layout, the top row first, each handed over with the frame it was drawn in.
/// </summary>
[Collection("Window")]
public sealed class VideoPictureTests
{
    private const int W = 360, H = 640;

    // The camera's clear colour tells the frame it was drawn in; an unlit white bar covers the top half.
    private static Color ColourOf(int frame) => new((frame * 16 % 256) / 255f, 100 / 255f, 50 / 255f, 1);

    private sealed class Collector : Component
    {
        public Camera camera = null!;
        public int VideoW, VideoH;
        public PicturePixels Pixels;
        public readonly List<(int asked, int drawnIn, byte[] picture)> got = new();
        public bool canNv12;
        public override void Start() => StartCoroutine(Run());
        public override void Update() => camera.backgroundColor = ColourOf(Game.Time.frameCount);

        private IEnumerator Run()
        {
            var into = new byte[Pixels == PicturePixels.Nv12 ? VideoW * VideoH * 3 / 2 : VideoW * VideoH * 4];
            canNv12 = Game.Renderer!.CanGivePictures(PicturePixels.Nv12);
            for (int i = 0; i < 12; i++)
            {
                yield return WaitForEndOfFrame.Instance;
                int frame = Game.Time.frameCount;
                var drawnIn = Game.Renderer!.TakeCameraPicture(camera, VideoW, VideoH, Pixels, start: true, frame, into);
                got.Add((frame, drawnIn, (byte[])into.Clone()));
            }
            // At the stop, the reads still under way are collected without asking for another.
            int lastAsked = got[^1].asked;
            yield return WaitForEndOfFrame.Instance;
            for (int k = 0; k < 4; k++)
            {
                var drawnIn = Game.Renderer!.TakeCameraPicture(camera, VideoW, VideoH, Pixels, start: false, Game.Time.frameCount + 1, into);
                if (drawnIn < 0) break;
                if (drawnIn > lastAsked) continue; // drawn in this frame, which nobody asked for
                got.Add((Game.Time.frameCount, drawnIn, (byte[])into.Clone()));
            }
            Game.Quit();
        }
    }

    private static (double y, double u, double v) Bt601(Color c) =>
        (16 + 65.481 * c.r + 128.553 * c.g + 24.966 * c.b, 128 - 37.797 * c.r - 74.203 * c.g + 112 * c.b, 128 + 112 * c.r - 93.786 * c.g - 18.214 * c.b);

    [Theory]
    [InlineData(540, 960, PicturePixels.Nv12)] // larger than the window: scaled up
    [InlineData(360, 640, PicturePixels.Nv12)] // the window's own size: read exactly
    [InlineData(360, 640, PicturePixels.Rgba)] // read as drawn, with no pass
    [InlineData(540, 960, PicturePixels.Rgba)] // scaled into a picture of its own first
    public void The_main_camera_comes_back_at_the_video_size_top_row_first_with_its_frame(int VideoW, int VideoH, PicturePixels pixels)
    {
        WindowCollection.RequireDisplay();
        var device = new DeviceFacts();
        var engine = new GameEngine(new EngineOptions { Device = device, Log = new LogHub() });
        Collector? collector = null;
        using (var host = new RaylibHost(engine, device, new AppSettings { windowWidth = W, windowHeight = H }, Stopwatch.StartNew()) { FixedStep = true, MaxSeconds = 10 })
        {
            WindowCollection.Open(host);
            engine.Scenes.Register("Video", e =>
            {
                var camGo = e.CreateObject("Main Camera");
                camGo.tag = "MainCamera";
                var cam = camGo.AddComponent<Camera>();
                cam.orthographic = true;
                cam.orthographicSize = 5;
                camGo.transform.position = new Vector3(0, 0, 10);
                camGo.transform.LookAt(Vector3.Zero);
                var bar = e.CreateObject("Bar");
                var r = bar.AddComponent<MeshRenderer>();
                r.mesh = Primitives.Box(new Vector3(40, 5, 1));
                r.material = new Material("Unlit/Color", Color.white) { rim = 0 };
                bar.transform.position = new Vector3(0, 2.5f, 0);
                collector = camGo.AddComponent<Collector>();
                collector.camera = cam;
                collector.VideoW = VideoW;
                collector.VideoH = VideoH;
                collector.Pixels = pixels;
            });
            engine.Boot("Video");
            host.Run();
        }

        var c = collector!;
        Assert.True(c.canNv12, "this GL gives no NV12 pictures");
        var handed = c.got.Where(g => g.drawnIn >= 0).ToList();
        Assert.True(handed.Count >= 9, $"{handed.Count} of {c.got.Count} asked pictures came back");
        // Each picture once, in order, never from a frame not yet drawn, at most two frames late.
        Assert.Equal(handed.Select(g => g.drawnIn).Distinct().Count(), handed.Count);
        Assert.All(handed, g => Assert.InRange(g.asked - g.drawnIn, 0, 2));
        // None is lost, the last one asked for included.
        Assert.Equal(c.got.Take(12).Select(g => g.asked), handed.Select(g => g.drawnIn));

        foreach (var (_, drawnIn, p) in handed)
        {
            var colour = ColourOf(drawnIn);
            if (pixels == PicturePixels.Rgba)
            {
                // White bar on the top rows, the frame's colour at the bottom; away from the bar's edge.
                Assert.Equal(new byte[] { 255, 255, 255 }, p.AsSpan((10 * VideoW + 100) * 4, 3).ToArray());
                var bottom = p.AsSpan(((VideoH - 10) * VideoW + 100) * 4, 3).ToArray();
                Assert.InRange(bottom[0], colour.r * 255 - 2, colour.r * 255 + 2);
                Assert.InRange(bottom[1], 98, 102);
                Assert.InRange(bottom[2], 48, 52);
                continue;
            }
            var (y, u, v) = Bt601(colour);
            // Luma: white bar on the top rows, the frame's colour at the bottom; away from the bar's edge.
            Assert.InRange(p[10 * VideoW + 100], 233, 237);
            Assert.InRange(p[(VideoH - 10) * VideoW + 100], y - 2, y + 2);
            // Chroma plane: interleaved U, V after the luma; grey at the top, the colour's at the bottom.
            int chroma = VideoW * VideoH, lastRow = chroma + (VideoH / 2 - 5) * VideoW;
            Assert.InRange(p[chroma + 5 * VideoW + 200], 126, 130);
            Assert.InRange(p[lastRow + 200], u - 2, u + 2);
            Assert.InRange(p[lastRow + 201], v - 2, v + 2);
        }
    }
}
