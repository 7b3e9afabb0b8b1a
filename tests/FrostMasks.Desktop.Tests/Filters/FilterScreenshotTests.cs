using System.Diagnostics;
using System.Numerics;
using FrostMasks.App.content.filters;
using FrostMasks.App.filters.tracking;
using FrostMasks.App.screens;
using FrostMasks.Desktop.Hosting;
using FrostMasks.Desktop.Scripting;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.Logging;
using FrostMasks.Platform.Camera;
using FrostMasks.Platform.FaceTracking;
using FrostMasks.Platform.Imaging;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Desktop.Tests.Filters;

/// <summary>
/// The filter mode in a real window: a portrait from opencv-doc on a virtual camera, the real tracker,
/// the renderer; the screenshots are kept in the test output for a look.
/// </summary>
public class FilterScreenshotTests
{
    private const string Portrait = "/usr/share/doc/opencv-doc/opencv4/html/227943776_1.jpg";

    [Fact]
    public void Filters_are_drawn_on_a_real_face_and_the_red_nose_on_its_nose()
    {
        Assert.True(File.Exists(Portrait), "install opencv-doc for the test portraits (scripts/setup.sh does)");
        var shots = Path.Combine(AppContext.BaseDirectory, "filter-screenshots");
        if (Directory.Exists(shots)) Directory.Delete(shots, true);

        var log = new LogHub();
        var lines = new MemoryLogSink();
        log.Attach(lines);
        var device = new DeviceFacts { Language = SystemLanguage.English };
        var engine = new GameEngine(new EngineOptions { Device = device, Log = log });
        Texture2D.Codec = new EngineTextureCodec(new SkiaImageCodec());
        using var camera = VirtualCameraSource.ForImageFile(Portrait);
        using var tracker = new MediaPipeFaceTracker(new FaceTrackerOptions { Log = l => log.Write(l) });
        Assert.True(tracker.IsAvailable, tracker.UnavailableReason);
        engine.Services.Register<ICameraSource>(camera);
        engine.Services.Register<IFaceTracker>(tracker);
        engine.Prefs.SetInt("Category", FilterCatalogue.CharactersCategory);
        FilterModeScreen screen = null!;
        engine.Scenes.Register("MainScene", e => screen = FilterModeScreen.Build(e, null));

        // Category 1: Santa, Rudolph, Elf, Snowman, Mrs Claus, reindeer head; Right moves on by one.
        var script = ScriptParser.Parse("""
            wait 4
            screenshot 1-santa
            key Right
            wait 2
            screenshot 2-rudolph
            key Right
            wait 2
            screenshot 3-elf
            key Right
            wait 2
            screenshot 4-snowman
            key Right
            key Right
            wait 2
            screenshot 6-reindeer-head
            """);
        using var host = new RaylibHost(engine, device, new AppSettings(), Stopwatch.StartNew())
        {
            ScreenshotDir = shots,
            FixedStep = true,
            Script = new ScriptPlayer(script),
            MaxSeconds = 60,
        };
        host.Open();
        engine.Boot("MainScene");
        Assert.Equal(0, host.Run());

        Assert.Equal(5, host.SavedScreenshots.Count);
        var face = Assert.Single(engine.FindObjectsOfType<ARFace>());
        Assert.Equal("Reindeer head", face.gameObject.name);
        Assert.DoesNotContain(lines.Lines, l => l.StartsWith("ERROR"));

        // In the Rudolph shot the nose is red where the tracked face's nose is drawn (the head stays put: a photo).
        var rudolph = Decode(Path.Combine(shots, "2-rudolph.png"));
        var nose = screen.arCamera!.WorldToScreenPoint(face.transform.TransformPoint(FaceAnchors.NoseTip + new Vector3(0, 0, 0.01f)));
        var c = rudolph.GetPixel32((int)nose.X, (int)nose.Y);
        Assert.True(c.r > 2 * c.g + 40 && c.r > 2 * c.b + 40, $"the nose at {nose} is {c}, not red");
        var santa = Decode(Path.Combine(shots, "1-santa.png"));
        Assert.NotEqual(santa.pixels, rudolph.pixels);
    }

    private static Texture2D Decode(string file)
    {
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(File.ReadAllBytes(file)));
        return t;
    }
}
