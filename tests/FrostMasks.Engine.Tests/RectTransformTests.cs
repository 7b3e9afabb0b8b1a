/*
 * Tests of UI layout: how anchors, pivots, insets, rotation and canvas scale turn into screen
 * pixels. The Canvas helper sets the fake screen size, builds a canvas and lays it out. Tests then
 * place rectangles under its root and read back corners, bounds or hit results. Positions count
 * from the bottom left, with y growing upward.
 */
using System.Numerics;
using FrostMasks.Engine.UI;

namespace FrostMasks.Engine.Tests;

public class RectTransformTests
{
    private readonly EngineFixture f = new();

    private (Canvas canvas, RectTransform root) Canvas(int w, int h, bool scaler = true)
    {
        f.Device().ScreenWidth = w;
        f.Device().ScreenHeight = h;
        var go = f.Engine.CreateUIObject("Canvas");
        var canvas = go.AddComponent<Canvas>();
        if (scaler) go.AddComponent<CanvasScaler>();
        // Runs after the screen size and the optional scaler are set, so scale and size are ready
        // without running a frame.
        canvas.ForceLayout();
        return (canvas, (RectTransform)go.transform);
    }

    /// <summary>
    /// The expected scale is the smaller of w / 1080 and h / 1920. For 1920 × 1080 that is
    /// min(1.78, 0.5625) = 0.5625, so the canvas grows wider than 1080 units and stays 1920 high.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(540, 960, 0.5f)]
    [InlineData(720, 1280, 2f / 3f)]
    [InlineData(1080, 2400, 1f)]     // taller phone: the width decides
    [InlineData(1920, 1080, 0.5625f)] // landscape: the height decides
    public void The_expand_scaler_fits_the_1080_by_1920_layout_whole(int w, int h, float scale)
    {
        var (canvas, _) = Canvas(w, h);
        Assert.Equal(scale, canvas.scaleFactor, 4);
        Assert.Equal(new Vector2(w / scale, h / scale), canvas.size);
        // The small allowance covers float rounding, as with the scale of 2/3.
        Assert.True(canvas.size.X >= 1079.9f && canvas.size.Y >= 1919.9f);
    }

    [Fact]
    public void A_corner_button_lands_in_screen_pixels_through_anchor_pivot_and_scale()
    {
        var (_, root) = Canvas(540, 960);
        var button = (RectTransform)f.Engine.CreateUIObject("Settings", root).transform;
        button.Place(new Vector2(1, 1), new Vector2(150, 150), new Vector2(-110, -110), new Vector2(0.5f, 0.5f));
        // Corners come clockwise from the bottom left. Half of 75 pixels either side of 485 gives
        // 447.5 and 522.5.
        var c = button.GetScreenCorners();
        // Centre at (1080-110, 1920-110) canvas units = (485, 905) pixels; 75 pixels wide.
        Assert.Equal(new Vector2(447.5f, 867.5f), c[0]);
        Assert.Equal(new Vector2(447.5f, 942.5f), c[1]);
        Assert.Equal(new Vector2(522.5f, 942.5f), c[2]);
        Assert.Equal(new Vector2(522.5f, 867.5f), c[3]);
        Assert.True(button.ContainsScreenPoint(new Vector2(485, 905)));
        Assert.False(button.ContainsScreenPoint(new Vector2(440, 905)));
    }

    [Fact]
    public void Stretch_with_insets_and_a_nested_child_follow_the_parent()
    {
        var (_, root) = Canvas(1080, 1920);
        var panel = (RectTransform)f.Engine.CreateUIObject("Panel", root).transform;
        panel.Stretch(left: 100, bottom: 200, right: 300, top: 400);
        // Right and top insets are taken off the canvas size: 1080 - 300 = 780 and 1920 - 400 =
        // 1520.
        Assert.Equal(Rect.MinMax(100, 200, 780, 1520), panel.screenRect);
        var child = (RectTransform)f.Engine.CreateUIObject("Child", panel).transform;
        // With anchor and pivot both at the lower left, the offset adds to the panel's corner:
        // (100 + 10, 200 + 20) = (110, 220), and the size gives the opposite corner.
        child.Place(new Vector2(0, 0), new Vector2(50, 60), new Vector2(10, 20), pivotAt: Vector2.Zero);
        Assert.Equal(Rect.MinMax(110, 220, 160, 280), child.screenRect);
        panel.anchoredPosition += new Vector2(5, 0);
        // No layout call comes between the move and this read, so the child's rectangle must
        // follow its parent's new position by itself.
        Assert.Equal(115, child.screenRect.xMin, 3);
    }

    [Fact]
    public void A_turned_rectangle_hits_by_its_own_shape()
    {
        var (_, root) = Canvas(1080, 1920, scaler: false);
        var bar = (RectTransform)f.Engine.CreateUIObject("Bar", root).transform;
        bar.Place(Vector2.Zero, new Vector2(400, 40), new Vector2(500, 500), new Vector2(0.5f, 0.5f));
        // A quarter turn about the centre pivot makes the bar cover x 480 to 520 and y 300 to 700.
        bar.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        Assert.True(bar.ContainsScreenPoint(new Vector2(500, 680)));   // along the turned length
        Assert.False(bar.ContainsScreenPoint(new Vector2(680, 500)));  // where the unturned bar would be
        // For a turned shape, screenRect is the upright box around it, so width and height have
        // changed places.
        var r = bar.screenRect;
        Assert.Equal(40, r.width, 2);
        Assert.Equal(400, r.height, 2);
    }
}
