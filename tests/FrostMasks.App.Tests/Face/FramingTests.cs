/*
 * Checks how a photo is moved, scaled and turned by touch, mouse wheel and buttons, in world space
 * and on a canvas. Tests build a small world with one photo or object, run a frame so its
 * component is live, then feed pointer positions frame by frame and read the transform. Holding
 * Ctrl adds a second finger that mirrors the first, so a single moving point makes a pinch. Since
 * the zooms are limited per frame, the number of frames, more than the distance dragged, decides
 * the expected scale.
 */
using System.Numerics;
using FrostMasks.App.face;
using FrostMasks.Engine;
using FrostMasks.Engine.Physics;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.Tests.Face;

public class FramingTests
{
    /// <summary>
    /// The camera is tagged and placed before the frame that starts the selector. Callers read
    /// `parentObject` and `originalPos` only after that frame.
    /// </summary>
    private static (FaceTestWorld w, PinchZoomImgSelector z) PhotoInWorld()
    {
        var w = new FaceTestWorld();
        var cam = w.e.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        var c = cam.AddComponent<Camera>();
        c.orthographic = true;
        cam.transform.position = new Vector3(0, 0, -10);
        var photo = w.e.CreateObject("Photo");
        var z = photo.AddComponent<PinchZoomImgSelector>();
        w.Frames();
        return (w, z);
    }

    [Fact]
    public void Pinch_zoom_steps_a_tenth_per_frame_within_its_limits_and_double_tap_resets()
    {
        var (w, z) = PhotoInWorld();
        var pivot = z.parentObject.transform;
        // Ctrl-drag outwards: 10 moving frames apart.
        w.Pointer(new Vector2(200, 480), true, ctrl: true);
        // Ten moving frames at 0.1 each take the scale from 1 to 2.0; the press itself adds
        // nothing.
        for (int i = 1; i <= 10; i++) w.Pointer(new Vector2(200 - 5 * i, 480), true, ctrl: true);
        Assert.Equal(2.0f, pivot.localScale.X, 4);
        // 300 more steps of 0.1 would reach 32, so a result of exactly 20 shows the upper limit
        // holding.
        for (int i = 1; i <= 300; i++) w.Pointer(new Vector2(150 - i * 0.5f, 480), true, ctrl: true);
        Assert.Equal(20f, pivot.localScale.X, 4);
        w.Pointer(new Vector2(0, 480), false);
        // Fingers together, far past the lower limit.
        w.Pointer(new Vector2(100, 480), true, ctrl: true);
        // Going from 20 down to 0.2 takes 198 steps of 0.1. The 400 frames leave plenty over, so
        // the scale must rest on the lower limit. The finger moves only 0.1 px a frame, which
        // shows that the step doesn't depend on the speed of the pinch.
        for (int i = 1; i <= 400; i++) w.Pointer(new Vector2(100 + 0.1f * i, 480), true, ctrl: true);
        Assert.Equal(0.2f, pivot.localScale.X, 4);
        w.Pointer(new Vector2(140, 480), false);

        // Double tap: scale 1 and the start positions again.
        z.transform.position = new Vector3(3, 4, 0);
        // Two taps 2 px apart within four frames, about 0.13 s of engine time, count as a double
        // tap.
        w.Pointer(new Vector2(50, 50), true); w.Pointer(new Vector2(50, 50), false);
        w.Pointer(new Vector2(52, 50), true); w.Pointer(new Vector2(52, 50), false);
        Assert.Equal(Vector3.One, pivot.localScale);
        Assert.Equal(z.originalPos, z.transform.position);
    }

    [Fact]
    public void At_scale_one_a_drag_cannot_move_the_photo_at_scale_two_it_moves_up_to_the_screen_size()
    {
        var (w, z) = PhotoInWorld();
        var start = z.transform.position;
        // A drag of 300 by 400 px, so the photo staying put comes from the scale and not from too
        // small a movement.
        w.Drag(new Vector2(100, 100), new Vector2(400, 500), 10);
        Assert.Equal(start, z.transform.position);

        z.parentObject.transform.localScale = new Vector3(2, 2, 1);
        // Dragged across almost the whole 540 × 960 screen, so the position is stopped by the
        // bound and not by the end of the drag.
        w.Drag(new Vector2(10, 10), new Vector2(530, 950), 40);
        var p = z.transform.position;
        // The camera looks along +Z, so screen right is world -X: the bound is the size either way.
        Assert.Equal(MathF.Abs(z.ScreenSize.X), p.X, 3);
        Assert.Equal(MathF.Abs(z.ScreenSize.Y), p.Y, 3);
    }

    /// <summary>
    /// The photo is its own rotation target, set before the first frame, and is centred on the
    /// canvas at 600 × 600.
    /// </summary>
    private static (FaceTestWorld w, UIZoom zoom, RectTransform rt) UiPhoto()
    {
        var w = new FaceTestWorld();
        var canvas = w.Canvas();
        var go = w.e.CreateUIObject("Photo", canvas.transform);
        var rt = ((RectTransform)go.transform).Place(new Vector2(0.5f, 0.5f), new Vector2(600, 600), Vector2.Zero);
        go.AddComponent<Image>();
        var zoom = go.AddComponent<UIZoom>();
        zoom.imgrotacion = go;
        w.Frames();
        return (w, zoom, rt);
    }

    [Theory]
    // Inside the band (y between 960/5 = 192 and 960 - 120 = 840) the pinch zooms, never more than 0.04 a frame.
    [InlineData(480f, true)]
    [InlineData(150f, false)]
    [InlineData(900f, false)]
    public void Ui_pinch_zoom_works_only_inside_the_band_and_in_small_steps(float y, bool zooms)
    {
        var (w, zoom, rt) = UiPhoto();
        zoom.imgrotacion = null;
        float before = rt.localScale.X;
        w.Pointer(new Vector2(200, y), true, ctrl: true);
        float last = before;
        // The fingers part by 30 px a frame, enough to hit the cap of 0.04 each time inside the
        // band: 20 * 0.04 gives the 0.8 expected below. The small allowance in the check is for
        // float rounding.
        for (int i = 1; i <= 20; i++)
        {
            w.Pointer(new Vector2(200 - 15 * i, y), true, ctrl: true);
            Assert.True(MathF.Abs(rt.localScale.X - last) <= 0.04f + 1e-5f);
            last = rt.localScale.X;
        }
        if (zooms) Assert.Equal(before + 0.8f, rt.localScale.X, 3); else Assert.Equal(before, rt.localScale.X);
        // 200 further frames could add 8 at 0.04 each, well past 5, so inside the band this tests
        // the upper limit. Outside the band the scale is simply still where it began.
        for (int i = 1; i <= 200; i++) w.Pointer(new Vector2(-100 - 15 * i, y), true, ctrl: true);
        Assert.InRange(rt.localScale.X, 0.5f, 5f);
    }

    [Fact]
    public void Ui_one_finger_drag_puts_the_pivot_under_the_finger()
    {
        var (w, _, rt) = UiPhoto();
        w.Pointer(new Vector2(100, 200), true);
        w.Pointer(new Vector2(110, 205), true);
        // The local origin of a rect is its pivot, so transforming zero gives the pivot's place on
        // the screen.
        var pivot = Vector2.Transform(Vector2.Zero, rt.localToScreen);
        Assert.Equal(110f, pivot.X, 2);
        Assert.Equal(205f, pivot.Y, 2);
    }

    [Fact]
    public void Rotate_reset_and_reapply_buttons()
    {
        var (_, zoom, rt) = UiPhoto();
        zoom.RotateImage(); zoom.RotateImage(); zoom.RotateImage();
        Assert.Equal(90f, zoom.rotationActual, 2);
        // Turns the photo behind the component's back; `RotationChangeCheck` must put the stored
        // angle back, not adopt the 33.
        rt.localEulerAngles = new Vector3(0, 0, 33);
        zoom.RotationChangeCheck();
        Assert.Equal(90f, rt.localEulerAngles.Z, 2);
        rt.localScale = new Vector3(3);
        rt.anchoredPosition = new Vector2(40, 50);
        zoom.RestRotation();
        Assert.Equal(Vector3.One, rt.localScale);
        Assert.Equal(Vector2.Zero, rt.anchoredPosition);
        Assert.Equal(0f, zoom.rotationActual);
        Assert.Equal(0f, rt.localEulerAngles.Z, 2);
    }

    /// <summary>
    /// A notch is worth 0.1: 3 notches give 1.3, -5 would give 0.5 and is held at the first scale
    /// 1, and 500 would give 51 and is held at 10.
    /// </summary>
    [Theory]
    [InlineData(3f, 1.3f)]
    [InlineData(-5f, 1f)]
    [InlineData(500f, 10f)]
    public void Wheel_zoom_stays_between_the_first_scale_and_ten_times_it(float notches, float expected)
    {
        var (w, zoom, rt) = UiPhoto();
        // The middle of the 540 × 960 screen, so the pointer is over the centred photo when the
        // wheel turns.
        w.e.RawInput.mousePosition = new Vector2(270, 480);
        w.e.RawInput.wheel = new Vector2(0, notches);
        w.Frames();
        Assert.Equal(expected, rt.localScale.X, 3);
    }

    [Fact]
    public void Gentle_pinch_zoom_moves_at_most_0_0017_a_frame_inside_its_range()
    {
        var w = new FaceTestWorld();
        var go = w.e.CreateObject("Thing");
        go.transform.localScale = new Vector3(0.1f);
        go.AddComponent<PinchZoom>();
        w.Frames();
        w.Pointer(new Vector2(200, 480), true, ctrl: true);
        float last = 0.1f;
        // From 0.1, steps of 0.0017 reach 0.25 after about 89 frames. The remaining ones must
        // leave the scale there; without a limit 200 frames would give 0.44.
        for (int i = 1; i <= 200; i++)
        {
            w.Pointer(new Vector2(200 - 10 * i, 480), true, ctrl: true);
            Assert.True(MathF.Abs(go.transform.localScale.X - last) <= 0.0017f + 1e-6f);
            last = go.transform.localScale.X;
        }
        Assert.Equal(0.25f, go.transform.localScale.X, 4);
    }

    [Fact]
    public void Kit_drag_moves_the_photo_with_the_mouse_and_a_swipe_pushes_bodies_on_its_path()
    {
        var w = new FaceTestWorld();
        var canvas = w.Canvas();
        var go = w.e.CreateUIObject("Photo", canvas.transform);
        var rt = ((RectTransform)go.transform).Place(new Vector2(0.5f, 0.5f), new Vector2(600, 600), Vector2.Zero);
        var mover = w.e.CreateObject("Gestures").AddComponent<MoverRotarEscalar>();
        mover.Imagen = go;
        var ball = w.e.CreateObject("Ball");
        // The ball's position (300, 100) has the same numbers as the middle of the drag from (100,
        // 100) to (500, 100), which puts it on the swipe's path.
        ball.transform.position = new Vector3(300, 100, 0);
        ball.AddComponent<CircleCollider2D>().radius = 5;
        var body = ball.AddComponent<Rigidbody2D>();
        w.Frames();

        var before = Vector2.Transform(Vector2.Zero, rt.localToScreen);
        // Four steps of 100 px make this both a drag and a flick: the photo follows by the full
        // 400 px, and the release completes the swipe.
        w.Drag(new Vector2(100, 100), new Vector2(500, 100), 4);
        var after = Vector2.Transform(Vector2.Zero, rt.localToScreen);
        Assert.Equal(before.X + 400, after.X, 1);
        Assert.Equal(before.Y, after.Y, 1);
        Assert.Equal(2, mover.swipeLines.Count);
        w.Frames(2);
        Assert.True(body.velocity.X > 0, "the flick pushes the ball along it");
    }
}
