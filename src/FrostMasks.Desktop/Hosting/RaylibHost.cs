using System.Diagnostics;
using System.Numerics;
using FrostMasks.Desktop.Input;
using FrostMasks.Desktop.Rendering;
using FrostMasks.Desktop.Scripting;
using FrostMasks.Desktop.Services;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.Input;
using Raylib_cs;
using Camera = FrostMasks.Engine.Camera;

namespace FrostMasks.Desktop.Hosting;

/// <summary>
/// The window: polls input, runs the engine's frames, draws cameras and canvases into the frame
/// target and shows it, plays sound, toggles full screen with F11, and replays an input script.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private readonly GameEngine engine;
    private readonly DeviceFacts device;
    private readonly AppSettings settings;
    private GpuTextures textures = null!;
    private GpuMeshes meshes = null!;
    private TextRasterizer text = null!;
    private SceneRenderer scene = null!;
    private UiRenderer ui = null!;
    private FrameBackend backend = null!;
    private AudioOutput? audio;
    private readonly FrameSchedule schedule = new();

    public ScriptPlayer? Script { get; set; }
    public string ScreenshotDir { get; set; } = "screenshots";
    public bool FixedStep { get; set; }
    public double? MaxSeconds { get; set; }
    /// <summary>Seconds from start to the first frame on screen; measured once.</summary>
    public double FirstFrameSeconds { get; private set; }
    public readonly List<string> SavedScreenshots = new();
    /// <summary>Renders that started from the kept backdrop, and frames whose controls came from their kept copy.</summary>
    public (int backdrop, int controls) KeptFrames => (scene?.RestoredRenders ?? 0, ui?.KeptFrames ?? 0);

    private readonly Stopwatch sinceStart;

    public RaylibHost(GameEngine engine, DeviceFacts device, AppSettings settings, Stopwatch sinceStart)
    {
        this.engine = engine;
        this.device = device;
        this.settings = settings;
        this.sinceStart = sinceStart;
    }

    /// <summary>Opens the window. Call before the engine boots, on the thread that will run the frames.</summary>
    public void Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(settings.windowWidth, settings.windowHeight, "Frost Masks");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the app's back key
        var icon = Raylib.LoadImageFromMemory(".png", Launcher.AppIcon.Png(64));
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
        Raylib.SetWindowMinSize(270, 480);
        if (settings.fullscreen) Raylib.ToggleFullscreen();

        textures = new GpuTextures();
        meshes = new GpuMeshes();
        text = new TextRasterizer();
        scene = new SceneRenderer(textures, meshes, text);
        ui = new UiRenderer(textures, text);
        backend = new FrameBackend(engine, scene, text);
        engine.Renderer = backend;
        engine.RenderHook = Render;
        UpdateScreenFacts();
        device.GraphicsMemoryMB = MachineProbe.GraphicsMemoryMB() is > 0 and var g ? g : Math.Max(256, device.SystemMemoryMB / 4);
        engine.Log.Write($"Window {device.ScreenWidth}x{device.ScreenHeight}, font {text.FontFamily}, graphics memory {device.GraphicsMemoryMB} MB");
        audio = new AudioOutput(engine.Audio, engine.Log);
    }

    private void UpdateScreenFacts()
    {
        device.ScreenWidth = Math.Max(1, Raylib.GetRenderWidth());
        device.ScreenHeight = Math.Max(1, Raylib.GetRenderHeight());
        device.SafeAreaOverride = settings.simulatedNotchTop > 0
            ? new Rect(0, 0, device.ScreenWidth, Math.Max(0, device.ScreenHeight - settings.simulatedNotchTop))
            : null;
    }

    /// <summary>Runs until the window closes, the app quits, the script ends or the time limit passes. Returns the exit code.</summary>
    public int Run()
    {
        bool first = true;
        var frameClock = Stopwatch.StartNew();
        // Frames are paced here rather than by Raylib's wait, which counts from the end of the last frame and drifts.
        Raylib.SetTargetFPS(0);
        while (!Raylib.WindowShouldClose() && !engine.QuitRequested)
        {
            schedule.Wait(engine.Time.targetFrameRate);
            double dt = FixedStep ? 1.0 / 30.0 : frameClock.Elapsed.TotalSeconds;
            frameClock.Restart();
            if (first) dt = 1.0 / 60.0;

            UpdateScreenFacts();
            RaylibInput.Read(engine.RawInput, device.ScreenHeight);
            if (engine.RawInput.keysPressed.Contains(KeyCode.F11)) Raylib.ToggleFullscreen();
            Script?.Step(engine, (float)dt);

            engine.Frame(dt);
            audio?.Pump((float)dt);

            if (first)
            {
                FirstFrameSeconds = sinceStart.Elapsed.TotalSeconds;
                engine.Log.Write($"First frame drawn {FirstFrameSeconds * 1000:0} ms after launch");
                first = false;
            }
            SaveScreenshots();

            if (Script != null && Script.Finished)
            {
                if (Script.Failure != null)
                {
                    Console.Error.WriteLine("Script failed: " + Script.Failure);
                    engine.Log.Error("Script failed: " + Script.Failure);
                    return 3;
                }
                engine.Log.Write("Script finished");
                return 0;
            }
            if (MaxSeconds is { } max && engine.Time.unscaledTime >= max) return 0;
        }
        return 0;
    }

    private void SaveScreenshots()
    {
        if (Script == null || Script.PendingScreenshots.Count == 0) return;
        Directory.CreateDirectory(ScreenshotDir);
        foreach (var name in Script.PendingScreenshots)
        {
            var file = Path.Combine(ScreenshotDir, name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? name : name + ".png");
            try
            {
                var pixels = backend.ReadScreenPixels(0, 0, device.ScreenWidth, device.ScreenHeight);
                var tex = FrostMasks.Engine.Texture2D.FromPixels(device.ScreenWidth, device.ScreenHeight, pixels);
                File.WriteAllBytes(file, tex.EncodeToPNG());
                SavedScreenshots.Add(file);
                engine.Log.Write("Screenshot " + file);
            }
            catch (Exception e)
            {
                engine.Log.Error($"Screenshot {file} failed: {e.Message}");
            }
        }
        Script.PendingScreenshots.Clear();
    }

    // Kept between frames: the frame must not allocate (a recording would fill the heap).
    private readonly List<Camera> frameCameras = new(), effectCameras = new();
    private readonly List<FrostMasks.Engine.UI.Canvas> frameCanvases = new();
    private static readonly Predicate<Camera> NotEnabled = c => !c.enabled;

    private void Render(GameEngine e)
    {
        textures.NextFrame();
        backend.EnsureSize(device.ScreenWidth, device.ScreenHeight);
        backend.Invalidate();

        var cameras = frameCameras;
        e.FindObjectsOfType(cameras);
        cameras.RemoveAll(NotEnabled);
        // Insertion sort by depth: stable, so equal depths keep the scene's order; there are a few cameras.
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            for (; j >= 0 && cameras[j].depth > c.depth; j--) cameras[j + 1] = cameras[j];
            cameras[j + 1] = c;
        }
        foreach (var cam in cameras)
        {
            if (cam.targetTexture == null) continue;
            Raylib.BeginTextureMode(textures.Get(cam.targetTexture!));
            scene.Render(e, cam);
            Raylib.EndTextureMode();
            cam.NotifyRendered();
        }

        // Cameras with a colour effect draw into a picture of their own first; render targets do not nest.
        var withEffect = effectCameras;
        withEffect.Clear();
        foreach (var cam in cameras)
            if (cam.targetTexture == null && cam.colorEffect is { enabled: true }) withEffect.Add(cam);
        foreach (var cam in withEffect)
        {
            Raylib.BeginTextureMode(backend.EffectTarget(cam));
            scene.Render(e, cam);
            Raylib.EndTextureMode();
        }

        Raylib.BeginTextureMode(backend.Target);
        // A first camera that clears the whole frame makes clearing it here wasted work (a full pass on software GL).
        Camera? firstOnScreen = null;
        foreach (var cam in cameras) if (cam.targetTexture == null) { firstOnScreen = cam; break; }
        if (firstOnScreen == null || withEffect.Contains(firstOnScreen) || firstOnScreen.clearFlags is not (CameraClearFlags.SolidColor or CameraClearFlags.Skybox))
            Raylib.ClearBackground(new Raylib_cs.Color(12, 16, 34, 255));
        bool first = true;
        foreach (var cam in cameras)
        {
            if (cam.targetTexture != null) continue;
            if (withEffect.Contains(cam)) scene.DrawWithEffect(backend.EffectTarget(cam).Texture, cam.colorEffect!, device.ScreenWidth, device.ScreenHeight);
            else scene.Render(e, cam);
            backend.CameraDrawn(cam, first);
            first = false;
            cam.NotifyRendered();
        }
        Rlgl.DrawRenderBatchActive();
        e.ActiveCanvases(frameCanvases);
        foreach (var canvas in frameCanvases) ui.Draw(e, canvas, device.ScreenWidth, device.ScreenHeight);
        frameCanvases.Clear();
        cameras.Clear();
        withEffect.Clear();
        ui.Finish(backend.Target, device.ScreenWidth, device.ScreenHeight);
        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        FramePresenter.Present(backend.Target, backend.Width, backend.Height);
        DrawTouchMarkers(e);
        Raylib.EndDrawing();
    }

    /// <summary>Shows where the emulated fingers are while Ctrl-dragging (never in the frame target, so never in captures).</summary>
    private void DrawTouchMarkers(GameEngine e)
    {
        if (e.Input.touchCount < 2) return;
        foreach (var t in e.Input.touches)
        {
            var p = new Vector2(t.position.X, device.ScreenHeight - t.position.Y);
            Raylib.DrawCircleV(p, 14, new Raylib_cs.Color(255, 255, 255, 70));
            Raylib.DrawCircleLinesV(p, 14, new Raylib_cs.Color(255, 255, 255, 160));
        }
    }

    public void Dispose()
    {
        audio?.Dispose();
        scene?.Dispose();
        meshes?.Dispose();
        textures?.Dispose();
        backend?.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
