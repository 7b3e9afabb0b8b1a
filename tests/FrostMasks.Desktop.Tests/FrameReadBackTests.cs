/*
 * Checks that pixels read from the window and pixels saved to a screenshot match a generated
 * picture byte for byte. The test stretches the picture over a canvas in a window of the same
 * size, and a probe component on the same object reads the frame back from a coroutine while the
 * host plays a short script. The comparisons run after the host is disposed, on the probe's arrays
 * and the saved file. Memory buffers run bottom-up while the file runs top-down, so each needs its
 * own expected order.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using FrostMasks.Desktop.Hosting;
using FrostMasks.Desktop.Scripting;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.Logging;
using FrostMasks.Engine.Routines;
using FrostMasks.Engine.UI;
using FrostMasks.Platform.Imaging;

namespace FrostMasks.Desktop.Tests;

/// <summary>
/// A test-only screen draws a known picture over the whole window at one texel per pixel; the
/// end-of-frame read-back and the screenshot file must give back exactly those pixels.
/// </summary>
[Collection("Window")]
public sealed class FrameReadBackTests : IDisposable
{
    /// <summary>
    /// Shared by pattern, window and read-back; one texel per pixel holds only while all three
    /// agree.
    /// </summary>
    private const int W = 360, H = 640;
    private readonly string shots = Directory.CreateTempSubdirectory("readback-").FullName;

    public void Dispose() => Directory.Delete(shots, recursive: true);

    /// <summary>Every pixel different from its neighbours, and no two rows alike, so shifts and flips show.</summary>
    private static Texture2D Pattern()
    {
        // Point filtering keeps neighbouring texels from blending. The channel values wrap at 256,
        // so red at x = 37 is 259 - 256 = 3, and the blue step at half height (40 below, 200
        // above) exposes a vertical flip.
        var t = new Texture2D(W, H) { filterMode = FilterMode.Point };
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                t.SetPixel32(x, y, new Color32((byte)(x * 7), (byte)(y * 3 + x), (byte)(y >= H / 2 ? 200 : 40), 255));
        t.Apply();
        return t;
    }

    private sealed class EndOfFrameProbe : Component
    {
        /// <summary>
        /// Four bytes per pixel, null until the coroutine has run; the test reads them after the
        /// host has closed.
        /// </summary>
        public byte[]? whole, part;
        public int drawnFrame;
        public override void Start() => StartCoroutine(Capture());

        private IEnumerator Capture()
        {
            // Lets three frames pass before capturing, then waits for the end of the next so that
            // the picture is fully drawn.
            for (int i = 0; i < 3; i++) yield return null;
            yield return WaitForEndOfFrame.Instance;
            drawnFrame = Game.Time.frameCount;
            whole = Game.Renderer!.ReadScreenPixels(0, 0, W, H);
            // Off the origin and not square, so swapped coordinates or sizes would give different
            // bytes.
            part = Game.Renderer!.ReadScreenPixels(10, 20, 30, 40);
        }
    }

    [Fact]
    public void The_end_of_frame_read_back_and_the_screenshot_are_the_exact_pixels_drawn()
    {
        WindowCollection.RequireDisplay();
        Texture2D.Codec = new EngineTextureCodec(new SkiaImageCodec());
        var log = new LogHub();
        var lines = new MemoryLogSink();
        log.Attach(lines);
        var device = new DeviceFacts();
        var engine = new GameEngine(new EngineOptions { Device = device, Log = log });
        var settings = new AppSettings { windowWidth = W, windowHeight = H };
        var pattern = Pattern();
        EndOfFrameProbe? probe = null;

        using (var host = new RaylibHost(engine, device, settings, Stopwatch.StartNew())
        {
            FixedStep = true,
            MaxSeconds = 10,
            ScreenshotDir = shots,
            Script = new ScriptPlayer(ScriptParser.Parse("wait 0.3\nscreenshot pattern\n")),
        })
        {
            WindowCollection.Open(host);
            // Opening the window must have set the device to the requested size; any scaling would
            // make an exact comparison meaningless.
            Assert.Equal((W, H), (device.ScreenWidth, device.ScreenHeight));
            engine.Scenes.Register("Pattern", e =>
            {
                var canvas = e.CreateUIObject("Canvas");
                canvas.AddComponent<Canvas>();
                var picture = e.CreateUIObject("Picture", canvas.transform);
                ((RectTransform)picture.transform).Stretch();
                picture.AddComponent<RawImage>().texture = pattern;
                probe = picture.AddComponent<EndOfFrameProbe>();
            });
            engine.Boot("Pattern");
            Assert.Equal(0, host.Run());
        }

        // Fails here if the run ended before the coroutine reached its capture.
        Assert.NotNull(probe!.whole);
        var expected = pattern.pixels;
        Assert.Equal(expected.Length, probe.whole!.Length);
        // Counts differences by hand so that the message can name a pixel: byte 1446 is pixel 361,
        // which is (1, 1) at a width of 360.
        int wrong = 0, firstWrong = -1;
        for (int i = 0; i < expected.Length; i++)
            if (expected[i] != probe.whole[i]) { wrong++; if (firstWrong < 0) firstWrong = i; }
        Assert.True(wrong == 0, $"{wrong} bytes differ; first at pixel ({firstWrong / 4 % W}, {firstWrong / 4 / W}) of a bottom-up buffer");

        // Row 0 of the part starts at pixel 20 * 360 + 10 = 7210 of the full picture, byte 28840,
        // and is 120 bytes long.
        for (int row = 0; row < 40; row++)
            Assert.Equal(expected.AsSpan(((20 + row) * W + 10) * 4, 30 * 4).ToArray(), probe.part!.AsSpan(row * 30 * 4, 30 * 4).ToArray());

        var png = new SkiaImageCodec().Decode(File.ReadAllBytes(Path.Combine(shots, "pattern.png"))).Image!;
        Assert.Equal((W, H), (png.Width, png.Height));
        Assert.Equal(pattern.ToTopDown(), png.Pixels); // files are top-down, as pictures are stored
    }
}
