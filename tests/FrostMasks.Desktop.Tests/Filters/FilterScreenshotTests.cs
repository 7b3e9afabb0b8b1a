/*
 * Plays key and click scripts against the filter screen in a real window and checks the saved
 * screenshots along with the state the scene ends in. Each test calls Run, which wires a still
 * photo as the camera, a face tracker and the chosen category into a new engine, then blocks until
 * the host has finished the script. Run hands back the engine, host, log lines and screen, and the
 * caller must dispose the host, before the next Run in the same test opens another window.
 * Screenshots are read back through Decode, which depends on the texture codec that Run installs.
 */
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
/// the renderer. The screenshots stay in the test output folder for a look.
/// </summary>
[Collection("Window")] // one GL window per process: never beside another window test
public class FilterScreenshotTests
{
    /// <summary>
    /// Used unless a test passes another photo; the tests on it expect a single tracked face.
    /// </summary>
    private const string Portrait = "/usr/share/doc/opencv-doc/opencv4/html/227943776_1.jpg";
    private const string ThreeFaces = "/usr/share/doc/opencv-doc/opencv4/html/example.jpg";

    [Fact]
    public void Filters_are_drawn_on_a_real_face_and_the_red_nose_on_its_nose()
    {
        // Category 1: Santa, Rudolph, Elf, Snowman, Mrs Claus, reindeer head; Right moves on by one.
        var run = Run(FilterCatalogue.CharactersCategory, "filter-screenshots-1", """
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
            wait 2
            screenshot 5-mrs-claus
            key Right
            wait 2
            screenshot 6-reindeer-head
            """);
        // The scene objects are inspected while the host is still open; it is disposed when the
        // test ends.
        using var host = run.host;
        Assert.Equal(6, host.SavedScreenshots.Count);
        // The scene is as the last script step left it, so the name belongs to the sixth filter,
        // five Right presses after the first.
        var face = Assert.Single(run.engine.FindObjectsOfType<ARFace>());
        Assert.Equal("Reindeer head", face.gameObject.name);
        Assert.DoesNotContain(run.lines.Lines, l => l.StartsWith("ERROR"));

        // In the Rudolph shot the nose is red where the tracked face's nose is drawn (a photo: the head stays put).
        var rudolph = Decode(host.SavedScreenshots[1]);
        // The pose is read after the run but applied to the second shot, which works only because
        // the photo never moves. The point is pushed 0.01 along the face's own z axis from the
        // nose tip.
        var nose = run.screen.arCamera!.WorldToScreenPoint(face.transform.TransformPoint(FaceAnchors.NoseTip + new Vector3(0, 0, 0.01f)));
        var c = rudolph.GetPixel32((int)nose.X, (int)nose.Y);
        // Red must beat twice the green and twice the blue by more than 40, so a bright white or
        // grey pixel fails. With green and blue at 60, red has to be above 160.
        Assert.True(c.r > 2 * c.g + 40 && c.r > 2 * c.b + 40, $"the nose at {nose} is {c}, not red");
        AllDiffer(host.SavedScreenshots);
    }

    [Fact]
    public void Glasses_change_shape_and_colour_and_the_other_categories_draw_too()
    {
        // After the first shot the script clicks shape twice and colour once, then moves on
        // through the category's other filters.
        var glasses = Run(FilterCatalogue.GlassesAndEyesCategory, "filter-screenshots-2", """
            wait 4
            screenshot 1-glasses
            click "Glasses shape"
            click "Glasses shape"
            click "Glasses colour"
            wait 0.5
            screenshot 1-glasses-star-gold
            key Right
            wait 2
            screenshot 2-goggles
            key Right
            wait 2
            screenshot 3-starry-eyes
            """);
        using (var host = glasses.host)
        {
            Assert.Equal(4, host.SavedScreenshots.Count);
            // Two shape clicks and one colour click, counted from 0, give 2 and 1. The values are
            // read after two further filters were shown, so the screen must still hold its glasses
            // object by then.
            Assert.Equal(2, glasses.screen.glasses!.index);
            Assert.Equal(1, glasses.screen.glasses.indexColors);
            Assert.DoesNotContain(glasses.lines.Lines, l => l.StartsWith("ERROR"));
            AllDiffer(host.SavedScreenshots);
        }

        // The three-face photo makes the tracker follow a group, so switching filters has to reach
        // several faces at once.
        var winter = Run(FilterCatalogue.WinterMagicCategory, "filter-screenshots-3", photo: ThreeFaces, scriptText: """
            wait 4
            screenshot 1-snowflakes
            key Right
            wait 2
            screenshot 2-frosty
            key Right
            wait 2
            screenshot 3-tree
            key Right
            wait 2
            screenshot 4-mistletoe
            """);
        using (var host = winter.host)
        {
            Assert.Equal(4, host.SavedScreenshots.Count);
            // A group photo: every face the tracker follows wears the filter, and only the last one.
            var faces = winter.engine.FindObjectsOfType<ARFace>().ToList();
            // Assert.All passes on an empty list, so this check keeps the next one from succeeding
            // with no face tracked.
            Assert.NotEmpty(faces);
            Assert.All(faces, f => Assert.Equal("Mistletoe", f.gameObject.name));
            // One tagged object per face: a filter left behind by an earlier Right press would
            // make the tagged count larger than the face count.
            Assert.Equal(faces.Count, winter.engine.FindGameObjectsWithTag("Filter").Length);
            Assert.DoesNotContain(winter.lines.Lines, l => l.StartsWith("ERROR"));
            AllDiffer(host.SavedScreenshots);
        }
    }

    /// <summary>
    /// Builds the whole app around one photo and returns after the script has played. The folder
    /// name must differ between runs, since each run empties its own.
    /// </summary>
    private static (GameEngine engine, RaylibHost host, MemoryLogSink lines, FilterModeScreen screen) Run(int category, string folder, string scriptText, string photo = Portrait)
    {
        Assert.True(File.Exists(photo), "install opencv-doc for the test portraits (scripts/setup.sh does)");
        var shots = Path.Combine(AppContext.BaseDirectory, folder);
        // Shots of an earlier run go first, so the folder holds only what this run saved.
        if (Directory.Exists(shots)) Directory.Delete(shots, true);
        var log = new LogHub();
        var lines = new MemoryLogSink();
        log.Attach(lines);
        var device = new DeviceFacts { Language = SystemLanguage.English };
        var engine = new GameEngine(new EngineOptions { Device = device, Log = log });
        // The codec is static and outlives this method; Decode needs it after Run has returned.
        Texture2D.Codec = new EngineTextureCodec(new SkiaImageCodec());
        // Camera and tracker are disposed when Run returns, so callers may examine the final scene
        // and the files but should not advance more frames.
        using var camera = VirtualCameraSource.ForImageFile(photo);
        using var tracker = new MediaPipeFaceTracker(new FaceTrackerOptions { Log = l => log.Write(l) });
        Assert.True(tracker.IsAvailable, tracker.UnavailableReason);
        engine.Services.Register<ICameraSource>(camera);
        engine.Services.Register<IFaceTracker>(tracker);
        // Stored before Boot, so the category is already there when the screen is built.
        engine.Prefs.SetInt("Category", category);
        // Filled in by the scene callback below, so it is null until the engine builds MainScene.
        FilterModeScreen screen = null!;
        engine.Scenes.Register("MainScene", e => screen = FilterModeScreen.Build(e, null));
        var host = new RaylibHost(engine, device, new AppSettings(), Stopwatch.StartNew())
        {
            ScreenshotDir = shots,
            FixedStep = true,
            Script = new ScriptPlayer(ScriptParser.Parse(scriptText)),
            MaxSeconds = 60,
        };
        WindowCollection.Open(host);
        engine.Boot("MainScene");
        Assert.Equal(0, host.Run());
        return (engine, host, lines, screen);
    }

    /// <summary>
    /// Compares each pair once, so six files take 15 comparisons. A filter that failed to change
    /// the picture shows up as two equal shots.
    /// </summary>
    private static void AllDiffer(IReadOnlyList<string> files)
    {
        var pictures = files.Select(Decode).ToList();
        for (int i = 0; i < pictures.Count; i++)
            for (int j = i + 1; j < pictures.Count; j++)
                Assert.False(pictures[i].pixels.AsSpan().SequenceEqual(pictures[j].pixels), $"{files[i]} and {files[j]} are the same picture");
    }

    /// <summary>
    /// The 1 × 1 texture is only a container: LoadImage replaces its content with the decoded file.
    /// </summary>
    private static Texture2D Decode(string file)
    {
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(File.ReadAllBytes(file)));
        return t;
    }
}
