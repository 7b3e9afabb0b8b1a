/*
 * Checks how canvases fit themselves to the part of the screen that a notch leaves free, and how
 * black bands cover the rest. Each test clears the static state of CanvasSafeArea, builds canvases
 * in a StageHarness and then changes the fake device's safe area or screen size. Bands and anchors
 * are then read back, either after a direct call or after a frame in which the change is noticed.
 * The static list and event outlive an engine, so tests must reset or unsubscribe what they touch.
 */
using System.Numerics;
using FrostMasks.App.shell;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.Tests.Stage;

/// <summary>The safe area keeps one shared instance list for the whole app, so these run one at a time.</summary>
[CollectionDefinition("Shared safe-area state", DisableParallelization = true)]
public class SharedSafeAreaState { }

[Collection("Shared safe-area state")]
public class SafeAreaTests
{
    /// <summary>
    /// Must run before a canvas is built. A helper left from an earlier engine would otherwise
    /// stand first in the list, and the first one is the watcher.
    /// </summary>
    private static void ResetShared()
    {
        CanvasSafeArea.helpers.Clear();
        CanvasSafeArea.screenChangeVarsInitialized = false;
    }

    /// <summary>
    /// The Canvas, the scaler and the optional SafeArea child are in place before the object is
    /// activated, so the component finds them when it wakes. Leaving out the child gives the canvas
    /// that must be left alone.
    /// </summary>
    private static CanvasSafeArea Canvas(GameEngine e, string name, bool withSafeArea = true)
    {
        var go = e.CreateUIObject(name);
        go.SetActive(false);
        go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        if (withSafeArea) e.CreateUIObject("SafeArea", go.transform);
        var c = go.AddComponent<CanvasSafeArea>();
        go.SetActive(true);
        return c;
    }

    /// <summary>
    /// Reads a band as its lower-left corner and size in screen pixels, with y going up. A top band
    /// of 90 on a 2340 screen therefore has y = 2250. The band must exist, or the read throws.
    /// </summary>
    private static Rect BandRect(GameObject bands, string name)
    {
        var rt = (RectTransform)bands.transform.Find(name)!;
        return new Rect(rt.anchoredPosition.X, rt.anchoredPosition.Y, rt.sizeDelta.X, rt.sizeDelta.Y);
    }

    /// <summary>
    /// Safe-area y counts from the bottom. In the third row the bottom band is 60 and the top one
    /// 2340 - 60 - 2190 = 90; in the last, the right band is 2340 - 90 - 2160 = 90.
    /// </summary>
    [Theory]
    // screen w, h; safe x, y, w, h; expected top, bottom, left, right band heights/widths
    [InlineData(1080, 2340, 0, 0, 1080, 2340, 0, 0, 0, 0)]
    [InlineData(1080, 2340, 0, 0, 1080, 2250, 90, 0, 0, 0)]
    [InlineData(1080, 2340, 0, 60, 1080, 2190, 90, 60, 0, 0)]
    [InlineData(2340, 1080, 90, 0, 2160, 1080, 0, 0, 90, 90)]
    public void The_black_bands_cover_what_lies_outside_the_safe_area(int w, int h, int sx, int sy, int sw, int sh, int top, int bottom, int left, int right)
    {
        ResetShared();
        CanvasSafeArea c = null!;
        var harness = new StageHarness(w, h, build: e => c = Canvas(e, "Canvas"));
        // Set after the canvas woke on a full screen, so the direct call below has to pick up the
        // new area without a frame being run.
        harness.device.SafeAreaOverride = new Rect(sx, sy, sw, sh);
        c.ApplyBlackSafeArea();
        var bands = c.canvasBlackAreas!;
        Assert.Equal("CanvasBlackAreas", bands.name);
        Assert.Equal(32767, bands.GetComponent<Canvas>()!.sortingOrder);
        Assert.Equal(new Vector2(w, h), bands.GetComponent<CanvasScaler>()!.referenceResolution);
        Assert.Equal(top, BandRect(bands, "BlackAreaTop").height);
        Assert.Equal(h - top, BandRect(bands, "BlackAreaTop").y);
        Assert.Equal(bottom, BandRect(bands, "BlackAreaBotom").height);
        Assert.Equal(left, BandRect(bands, "BlackAreaLeft").width);
        Assert.Equal(right, BandRect(bands, "BlackAreaRight").width);
        Assert.Equal(w - right, BandRect(bands, "BlackAreaRight").x);
        Assert.All(new[] { "BlackAreaTop", "BlackAreaBotom", "BlackAreaLeft", "BlackAreaRight" },
            n => Assert.Equal(Color.black, bands.transform.Find(n)!.gameObject.GetComponent<Image>()!.color));
        Assert.True(harness.log.Contains("safeArea "));
    }

    [Fact]
    public void A_notch_moves_the_safe_area_anchors_and_a_screen_without_one_fills_the_canvas()
    {
        ResetShared();
        CanvasSafeArea c = null!;
        var h = new StageHarness(1080, 2340, build: e => c = Canvas(e, "Canvas"));
        Assert.Equal(Vector2.Zero, c.safeAreaTransform!.anchorMin);
        Assert.Equal(Vector2.One, c.safeAreaTransform.anchorMax);
        h.device.SafeAreaOverride = new Rect(0, 0, 1080, 2250);
        // No method of the canvas is called here: a single frame must be enough to notice the new
        // area and move the anchors.
        h.Frame();
        Assert.Equal(Vector2.Zero, c.safeAreaTransform.anchorMin);
        Assert.Equal(2250f / 2340f, c.safeAreaTransform.anchorMax.Y, 5);
        Assert.Equal(90, BandRect(c.canvasBlackAreas!, "BlackAreaTop").height);
    }

    [Fact]
    public void A_canvas_without_a_safe_area_child_is_left_alone_and_draws_no_bands()
    {
        ResetShared();
        CanvasSafeArea c = null!;
        var h = new StageHarness(1080, 2340, build: e => c = Canvas(e, "Canvas", withSafeArea: false));
        // The notch is there on purpose, since on a full screen the absence of bands would say
        // nothing about the missing child.
        h.device.SafeAreaOverride = new Rect(0, 0, 1080, 2250);
        h.Run(0.1);
        Assert.Null(c.safeAreaTransform);
        Assert.Null(c.canvasBlackAreas);
        Assert.Null(h.e.Find("CanvasBlackAreas"));
    }

    [Fact]
    public void Only_the_first_canvas_watches_and_a_safe_area_change_reapplies_both()
    {
        ResetShared();
        CanvasSafeArea a = null!, b = null!;
        var h = new StageHarness(1080, 2340, build: e => { a = Canvas(e, "A"); b = Canvas(e, "B"); });
        // Registration follows build order, which makes a the watcher and b the one that takes
        // over later.
        Assert.Equal(new[] { a, b }, CanvasSafeArea.helpers);
        int raised = 0;
        void Count() => raised++;
        // The event is static, so the handler has to come off even when an assertion fails, or
        // later tests would go on calling it.
        CanvasSafeArea.OnResolutionOrOrientationChanged += Count;
        try
        {
            h.device.SafeAreaOverride = new Rect(0, 100, 1080, 2140);
            h.Frame();
            Assert.Equal(100f / 2340f, a.safeAreaTransform!.anchorMin.Y, 5);
            Assert.Equal(100f / 2340f, b.safeAreaTransform!.anchorMin.Y, 5);
            // A resolution change alone raises the event once (one watcher), without re-applying.
            h.device.ScreenWidth = 1200;
            h.Frame();
            Assert.Equal(1, raised);
            // Destroying the watcher must take it off the list at once. The next size change then
            // shows that b has taken over, raising the count from 1 to 2.
            h.e.DestroyImmediate(a.gameObject);
            Assert.Equal(new[] { b }, CanvasSafeArea.helpers);
            h.device.ScreenHeight = 2000;
            h.Frame();
            Assert.Equal(2, raised);
        }
        finally { CanvasSafeArea.OnResolutionOrOrientationChanged -= Count; }
    }
}
