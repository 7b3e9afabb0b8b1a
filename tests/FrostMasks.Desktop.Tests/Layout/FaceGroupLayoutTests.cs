/*
 * Frames a five-face photo on the face selection screen and fails if the layout check reports
 * anything, for each pairing of language and screen size. A stub finder supplies fixed faces, so
 * neither a real photo nor a detector is involved, and the engine is stepped by hand without a
 * host window. The test closes the first-run card, shows a blank texture as the photo, waits for
 * the face markers to appear and only then inspects the layout.
 */
using System.Drawing;
using System.Numerics;
using FrostMasks.App.face;
using FrostMasks.App.screens;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.UI;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Desktop.Tests.Layout;

/// <summary>The face screen with a group photo framed: its rings, dancer slots and kept faces, in every language and window shape.</summary>
public sealed class FaceGroupLayoutTests
{
    private const double Dt = 1.0 / 30;

    /// <summary>Five faces across a 900 × 600 photo.</summary>
    private sealed class FiveFaces : IPhotoFaceFinder
    {
        /// <summary>
        /// Places are fractions of the photo. At 900 × 600 the 100-pixel boxes are centred at x =
        /// 90, 270, 450, 630 and 810 with their top at y = 210, so they never overlap. The middle
        /// face alone gets 0.95 as its last value, the others 0.8.
        /// </summary>
        public Task<PhotoFaceSearch> FindAsync(RgbaImage photo, CancellationToken cancel = default) =>
            Task.FromResult(new PhotoFaceSearch(new[] { 0.1f, 0.3f, 0.5f, 0.7f, 0.9f }.Select(x => new PhotoFace(
                new RectangleF(photo.Width * x - 50, photo.Height * 0.35f, 100, 100), new Vector2(photo.Width * x - 20, photo.Height * 0.35f + 40),
                new Vector2(photo.Width * x + 20, photo.Height * 0.35f + 40), new Vector2(photo.Width * x, photo.Height * 0.35f + 95), x == 0.5f ? 0.95f : 0.8f)).ToList(),
                null, TimeSpan.Zero));
    }

    /// <summary>
    /// Nine languages by three sizes, two upright and one wide, give 27 cases.
    /// </summary>
    public static TheoryData<string, int, int> Cases()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var lang in new[] { "en", "es", "fr", "de", "it", "pt", "ja", "zh-Hans", "zh-Hant" })
            foreach (var (w, h) in new[] { (540, 960), (1080, 1920), (1280, 720) })
                d.Add(lang, w, h);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_framed_group_photo_leaves_nothing_drawn_over_or_cut_off(string culture, int width, int height)
    {
        var device = new DeviceFacts { Language = SystemLanguages.FromCode(culture), ScreenWidth = width, ScreenHeight = height, DataPath = Path.Combine(Path.GetTempPath(), "frostmasks-layout") };
        var e = new GameEngine(new EngineOptions { Device = device });
        // Registered before the screens are set up and booted, so the stub is in place when the
        // search asks for a finder.
        e.Services.Register<IPhotoFaceFinder>(new FiveFaces());
        AppScreens.Register(e);
        e.Boot(SceneNames.ImgSelection);
        for (int i = 0; i < 3; i++) e.Frame(Dt);
        // First throws if no active close button exists, so the card must be open after the three
        // frames above.
        e.AllObjects.First(o => o.name == "CloseFirstRun" && o.activeInHierarchy).GetComponent<Button>()!.Click();
        // Its non-public Show method is looked up by name below, so renaming that method breaks
        // this test at run time, not at compile time.
        var source = e.FindObjectOfType<OpenGalleryPlugin>()!;
        var searcher = e.FindObjectOfType<PhotoFaceSearcher>()!;
        // Shown as the photo source shows a loaded photo.
        source.GetType().GetMethod("Show", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .Invoke(source, [new Texture2D(900, 600) { name = "group" }]);
        // The search answers through the thread pool: wait on the clock, not on a count of frames.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // Both conditions matter: the search may not have begun, or may have ended before the
        // markers are filled. After 20 seconds the loop gives up and the count below fails.
        while (waited.Elapsed.TotalSeconds < 20 && (searcher.searching || e.FindObjectOfType<FaceMarkers>()!.Faces.Count == 0)) { e.Frame(Dt); Thread.Sleep(2); }
        for (int i = 0; i < 5; i++) e.Frame(Dt);
        Assert.Equal(5, e.FindObjectOfType<FaceMarkers>()!.Faces.Count);
        // Without this, a hidden row would leave the layout check with less to examine and the
        // test could pass for the wrong reason.
        Assert.True(e.AllObjects.First(o => o.name == "FaceCastRow").activeInHierarchy);

        // Repeated findings are merged, so the count in the message is of different ones.
        var findings = LayoutCheck.Findings(e).Distinct().ToList();
        Assert.True(findings.Count == 0, $"{findings.Count} finding(s) in {culture} at {width}x{height}:\n" + string.Join("\n", findings));
    }
}
