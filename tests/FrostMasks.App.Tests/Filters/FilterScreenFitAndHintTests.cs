/*
 * Checks the filter screen from end to end: where a face lands on the window in either camera fit,
 * how large the picture is drawn, and when the hint for a missing face comes and goes. Each test
 * builds its own FilterRig, pushes a camera picture, raises tracker results and runs frames before
 * it looks. FaceAt turns a pixel into the head position that the tracker would report for it.
 */
using System.Numerics;
using FrostMasks.App.filters.tracking;
using FrostMasks.Platform.FaceTracking;

namespace FrostMasks.App.Tests.Filters;

public sealed class FilterScreenFitAndHintTests
{
    private static TrackedFace FaceAt(float depth, float u, float v, int id = 1)
    {
        // Back through the tracker's pinhole (60° across 640 px): the head whose centre shows at pixel (u, v).
        float f = 320f / MathF.Tan(30f * MathF.PI / 180f);
        // Pixel rows grow downward and y grows upward, hence the minus sign; the head lies along
        // -Z. With f about 554, pixel (600, 100) at depth 0.6 gives roughly (0.303, 0.152, -0.6).
        var position = new Vector3((u - 320f) / f * depth, -(v - 240f) / f * depth, -depth);
        return FaceTrackRecording.Face(id, FaceTrackingState.Tracking, new FacePose(position, Quaternion.Identity));
    }

    // A 640 × 480 camera on the 540 × 960 portrait window, the picture shown as a mirror. Fit: the picture
    // spans the window's width (0.84 window pixels per camera pixel), centred; fill: its height (2 per pixel).
    [Theory]
    [InlineData(CameraFit.Fit, 600, 100, 540 * (1 - 600 / 640f), 480 + 140 * 540 / 640f)]
    [InlineData(CameraFit.Fit, 40, 420, 540 * (1 - 40 / 640f), 480 - 180 * 540 / 640f)]
    [InlineData(CameraFit.Fill, 400, 300, 270 - 80 * 2f, 480 - 60 * 2f)]
    [InlineData(CameraFit.Fill, 600, 100, 270 - 280 * 2f, 480 + 140 * 2f)]
    public void A_face_shows_on_the_picture_where_the_camera_saw_it_in_either_fit(CameraFit fit, float u, float v, float screenX, float screenY)
    {
        var rig = new FilterRig();
        rig.Screen.background!.fit = fit;
        rig.Frames(2);
        rig.Camera.Push(640, 480);
        rig.Tracker.Raise(FaceTrackRecording.Result(FaceAt(0.6f, u, v)));
        rig.Frames(2);

        var face = Assert.Single(rig.FaceInstances());
        var onScreen = rig.Screen.arCamera!.WorldToScreenPoint(face.transform.position);
        // Two pixels of tolerance absorb rounding. For pixel (600, 100) Fit expects about (33.75,
        // 598.1), while Fill expects (-290, 760): a face outside the window must still line up
        // with the cropped picture.
        Assert.InRange(onScreen.X, screenX - 2, screenX + 2);
        Assert.InRange(onScreen.Y, screenY - 2, screenY + 2);
    }

    [Fact]
    public void Fit_shows_the_whole_picture_with_bands_and_the_button_switches_to_fill_and_back()
    {
        var rig = new FilterRig();
        rig.Frames(2);
        rig.Camera.Push(640, 480);
        rig.Frames(2);
        var cam = rig.Screen.arCamera!;
        var picture = rig.Engine.AllObjects.Single(o => o.name == "Camera picture").GetComponent<FrostMasks.Engine.SpriteRenderer>()!;
        var bands = rig.Engine.AllObjects.Single(o => o.name == "Picture bands").GetComponent<FrostMasks.Engine.SpriteRenderer>()!;
        (float w, float h) OnScreen()
        {
            // Projects the midpoints of the picture's edges, so the result is in window pixels
            // whatever the camera's distance. The absolute values make the direction of the axes
            // irrelevant.
            var p = picture.transform.position;
            var right = cam.WorldToScreenPoint(p + new Vector3(picture.size.X / 2, 0, 0));
            var left = cam.WorldToScreenPoint(p - new Vector3(picture.size.X / 2, 0, 0));
            var top = cam.WorldToScreenPoint(p + new Vector3(0, picture.size.Y / 2, 0));
            var bottom = cam.WorldToScreenPoint(p - new Vector3(0, picture.size.Y / 2, 0));
            return (MathF.Abs(right.X - left.X), MathF.Abs(top.Y - bottom.Y));
        }

        Assert.Equal(CameraFit.Fit, rig.Screen.background!.fit);
        var (w, h) = OnScreen();
        // 540 wide at 4:3 gives 405 high, which leaves 277.5 pixels above and below for the bands.
        Assert.InRange(w, 538, 542);
        Assert.InRange(h, 403, 407);
        Assert.True(bands.visible);

        rig.Screen.fitButton!.Click();
        rig.Frames();
        (w, h) = OnScreen();
        Assert.Equal(CameraFit.Fill, rig.Screen.background.fit);
        // 960 high at 4:3 gives 1280 wide, so the sides are cut off and no band is needed.
        Assert.InRange(h, 958, 962);
        Assert.InRange(w, 1278, 1282);
        Assert.False(bands.visible);

        rig.Screen.fitButton.Click();
        rig.Frames();
        Assert.Equal(CameraFit.Fit, rig.Screen.background.fit);
    }

    [Fact]
    public void The_no_face_hint_comes_after_two_seconds_without_a_face_and_goes_as_soon_as_one_is_followed()
    {
        var rig = new FilterRig();
        var hint = rig.Screen.noFaceHint!;
        rig.Camera.Push(640, 480);
        // 45 frames are 1.5 seconds, still under the limit; the next 20 bring it to about 2.17.
        rig.Frames(45);
        Assert.False(hint.showing);
        rig.Frames(20);
        Assert.True(hint.showing);

        rig.Tracker.Raise(FaceTrackRecording.Result(FaceAt(0.6f, 320, 240)));
        rig.Frames(1);
        Assert.False(hint.showing);
        // 90 frames are 3 seconds, longer than the hint's wait, so it stays hidden only if
        // continued results keep holding it back.
        for (int i = 0; i < 90; i++)
        {
            rig.Tracker.Raise(FaceTrackRecording.Result(FaceAt(0.6f, 320, 240)));
            rig.Frames(1);
            Assert.False(hint.showing);
        }

        // Results that hold no face, and then none at all (a camera that stopped), bring it back.
        rig.Tracker.Raise(FaceTrackRecording.Result());
        // The wait starts afresh from the last followed face: 50 frames are about 1.67 seconds,
        // and 70 are about 2.33.
        rig.Frames(50);
        Assert.False(hint.showing);
        rig.Frames(20);
        Assert.True(hint.showing);
    }

    [Fact]
    public void Tiny_and_odd_sized_camera_pictures_neither_break_the_screen_nor_keep_the_filters_from_coming_back()
    {
        // (A picture of no size cannot be made: the camera port refuses it.)
        var rig = new FilterRig();
        rig.Frames(2);
        foreach (var (w, h) in new[] { (1, 1), (63, 47), (3, 500), (641, 481) })
        {
            rig.Camera.Push(w, h);
            rig.Frames(2);
        }
        // The last size pushed must have reached the texture, so the odd pictures before it did
        // not stop the updates.
        Assert.Equal(641, rig.Screen.session!.cameraTexture!.width);
        rig.Frames(60);
        Assert.True(rig.Screen.noFaceHint!.showing);

        // Built directly because the Result helper fixes the size at 640 × 480, and this result
        // has to match the 641 × 481 picture.
        rig.Tracker.Raise(new FaceTrackingResult(TimeSpan.Zero, 641, 481, [FaceAt(0.6f, 320, 240)], [], false, FaceSessionState.SessionTracking));
        rig.Frames(2);
        Assert.Single(rig.FaceInstances());
        Assert.False(rig.Screen.noFaceHint.showing);
    }
}
