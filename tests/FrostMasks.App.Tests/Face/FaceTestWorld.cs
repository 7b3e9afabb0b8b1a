/*
 * Runs a real engine without a window, so the face tests can feed it input and read back what it
 * did. The constructor wires the log and the fake screen in before it boots the "Test" scene,
 * whose content the caller may supply through `build`. After that nothing moves on its own: a test
 * sets the raw input and calls `Frames`, directly or through `Pointer`, `Drag` or `FramesUntil`,
 * and the engine handles that input inside the frame. `FakeScreen` stands in for the renderer, and
 * its pixel array is shared by painting and reading.
 */
using System.Numerics;
using FrostMasks.App.face;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.Logging;
using FrostMasks.Engine.Rendering;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.Tests.Face;

/// <summary>An engine on a 540 × 960 screen with a captured log and a painted fake screen to read back.</summary>
internal sealed class FaceTestWorld
{
    public readonly GameEngine e;
    public readonly MemoryLogSink log = new();
    public readonly FakeScreen screen;

    public FaceTestWorld(int width = 540, int height = 960, Action<GameEngine>? build = null)
    {
        var hub = new LogHub();
        hub.Attach(log);
        // A new data folder per world keeps files written by one test out of the next one's way.
        e = new GameEngine(new EngineOptions { Device = new DeviceFacts { ScreenWidth = width, ScreenHeight = height, DataPath = TempDir() }, Log = hub });
        screen = new FakeScreen(width, height);
        e.Renderer = screen;
        e.Scenes.Register("Test", build ?? (_ => { }));
        // Empty scenes under these names let the code under test change scene without building the
        // real ones.
        e.Scenes.Register("MainScene", _ => { });
        e.Scenes.Register("Menu", _ => { });
        e.Scenes.Register("4_TextSelect", _ => { });
        e.Scenes.Register("2_ImgSelection", _ => { });
        e.Boot("Test");
    }

    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "fm-face-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>
    /// Engine time advances by a fixed 1/30 s per frame, whatever the real clock does, so speeds
    /// and per-frame steps are repeatable.
    /// </summary>
    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) e.Frame(1 / 30.0);
    }

    /// <summary>Runs frames until <paramref name="done"/> or until <paramref name="seconds"/> of real time pass: worker
    /// results take as long as the machine gives them. True when done.</summary>
    public bool FramesUntil(Func<bool> done, double seconds = 30)
    {
        // The clock is real time because worker threads don't follow engine time. The condition is
        // checked before the first frame, so nothing runs when it already holds.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(5);
            Frames();
        }
        return true;
    }

    public bool Logged(string start) => log.Lines.Any(l => l.StartsWith(start, StringComparison.Ordinal));

    /// <summary>Mouse at a screen point, left button as given, Ctrl as given; then one frame.</summary>
    public void Pointer(Vector2 at, bool down, bool ctrl = false)
    {
        e.RawInput.mousePosition = at;
        e.RawInput.leftButton = down;
        e.RawInput.ctrl = ctrl;
        Frames();
    }

    /// <summary>
    /// Takes `steps` + 2 frames: the press, the moves and the release. From x 100 to 160 in 6 steps
    /// moves 10 px a frame for 8 frames. The last move already lands on `to`, so the release adds
    /// no movement.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int steps, bool ctrl = false)
    {
        Pointer(from, true, ctrl);
        for (int i = 1; i <= steps; i++) Pointer(Vector2.Lerp(from, to, i / (float)steps), true, ctrl);
        Pointer(to, false, ctrl);
    }

    public Canvas Canvas()
    {
        var go = e.CreateUIObject("Canvas");
        var c = go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        c.ForceLayout();
        return c;
    }
}

/// <summary>A screen whose pixels the test paints; read-backs return them exactly and can be watched.</summary>
internal sealed class FakeScreen : IRenderBackend
{
    public readonly int width, height;
    public readonly byte[] pixels;
    public Action? onRead;
    public int reads;

    public FakeScreen(int width, int height)
    {
        this.width = width;
        this.height = height;
        pixels = new byte[width * height * 4];
    }

    public void Paint(Func<int, int, (byte r, byte g, byte b)> colourAt)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var (r, g, b) = colourAt(x, y);
                // Rows follow each other with four bytes per pixel: on a 540 wide screen, (10, 2)
                // starts at byte (2 * 540 + 10) * 4 = 4360.
                int i = (y * width + x) * 4;
                pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = 128;
            }
    }

    public byte[] ReadScreenPixels(int x, int y, int w, int h)
    {
        // Counted and announced before the range check, so a read that is then refused still shows
        // in `reads` and `onRead`.
        reads++;
        onRead?.Invoke();
        if (x < 0 || y < 0 || x + w > width || y + h > height) throw new ArgumentOutOfRangeException(nameof(x), "outside the screen");
        var o = new byte[w * h * 4];
        for (int row = 0; row < h; row++) Buffer.BlockCopy(pixels, ((y + row) * width + x) * 4, o, row * w * 4, w * 4);
        return o;
    }

    public byte[] RenderCameraPixels(Camera camera, int w, int h) => new byte[w * h * 4];

    /// <summary>
    /// Made-up but predictable metrics: four characters at size 20 measure 40 by 20, bold or not.
    /// </summary>
    public (float width, float height) MeasureText(string text, float fontSize, bool bold) => (text.Length * fontSize * 0.5f, fontSize);
}
