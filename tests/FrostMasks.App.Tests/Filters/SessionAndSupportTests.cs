/*
 * Exercises the filter screen around its services: which of them filters need, what the user is
 * told when one is missing or stalls, and what is released on leaving. Most tests drive a
 * FilterRig with a fake camera and tracker, stepping engine frames by hand and then reading the
 * session's problem, the status label or the log. The last class uses a real camera factory
 * instead and so has to wait in real time. State set before a frame is generally visible on screen
 * only after it, which is why nearly every check follows a call that runs frames.
 */
using FrostMasks.App.filters.support;
using FrostMasks.App.filters.tracking;
using FrostMasks.Engine.Core;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.Tests.Filters;

public class SessionAndSupportTests
{
    [Theory]
    [InlineData(true, true, true, true, "ready")]
    [InlineData(false, true, true, false, "models missing")]
    [InlineData(true, false, true, false, "no camera")]
    [InlineData(true, true, false, false, "no face-tracking runtime")]
    public void Support_needs_the_tracking_runtime_and_a_camera(bool trackerLoads, bool cameraThere, bool trackerRegistered, bool supported, string reason)
    {
        // A tracker can fail in two ways: registered but unable to load, or not registered at all.
        // The reason text must tell these apart, so the last row leaves trackerLoads true and only
        // drops the registration.
        var e = new GameEngine();
        if (trackerRegistered) e.Services.Register<IFaceTracker>(new FakeFaceTracker(available: trackerLoads));
        e.Services.Register<ICameraSource>(new FakeCameraSource(available: cameraThere));
        var result = ARSupportChecker.Check(e);
        Assert.Equal(supported, result.Supported);
        Assert.Contains(reason, result.Reason);
        // This check looks at the tracker alone: in the "no camera" row it must still say yes
        // while the full check says no.
        Assert.Equal(trackerLoads && trackerRegistered, AndroidARSupportChecker.IsSupported(e.Services));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_not_compatible_message_shows_only_where_filters_cannot_run(bool cameraThere, bool messageShown)
    {
        var rig = new FilterRig(camera: new FakeCameraSource(available: cameraThere));
        rig.Frames();
        // The test is for existence, not visibility: the object must not be in the scene at all
        // when filters can run.
        Assert.Equal(messageShown, rig.Engine.Find("Filter canvas/Not compatible") != null);
    }

    [Fact]
    public void Without_a_camera_the_screen_says_so_and_keeps_running()
    {
        var rig = new FilterRig(camera: new FakeCameraSource(available: false));
        rig.Frames(3);
        Assert.Equal(ARSession.NoCameraMessage, rig.Screen.session!.problem);
        Assert.Equal(ARSession.NoCameraMessage, rig.Screen.statusLabel!.text);
        Assert.True(rig.Screen.statusLabel.gameObject.activeInHierarchy);
    }

    [Fact]
    public void An_unknown_category_says_so_on_screen_and_offers_no_filter()
    {
        // No catalogue category answers to 42, so the carousel stays empty and there is nothing to
        // record.
        var rig = new FilterRig(category: 42);
        rig.Frames(3);
        Assert.Equal(FrostMasks.App.filters.catalogue.FiltersManager.UnknownCategoryMessage, rig.Screen.statusLabel!.text);
        Assert.True(rig.Screen.statusLabel.gameObject.activeInHierarchy);
        Assert.Equal(0, rig.Screen.carousel!.itemCount);
        Assert.False(rig.Screen.recordButton!.interactable);
        // A well tracked face half a metre ahead must still produce no instance, since no filter
        // is there to be placed on it.
        rig.Tracker.Raise(FaceTrackRecording.Result(FaceTrackRecording.Face(1, FrostMasks.Platform.FaceTracking.FaceTrackingState.Tracking,
            new FrostMasks.Platform.FaceTracking.FacePose(new System.Numerics.Vector3(0, 0, -0.5f), System.Numerics.Quaternion.Identity))));
        rig.Frames();
        Assert.Empty(rig.FaceInstances());
    }

    [Fact]
    public void Without_any_services_the_screen_reports_both_problems_without_failing()
    {
        // With neither camera nor tracker registered, the trouble has to end up in the session's
        // problem rather than as an ERROR line in the log.
        var rig = new FilterRig(registerServices: false);
        rig.Frames(3);
        Assert.NotNull(rig.Screen.session!.problem);
        Assert.DoesNotContain(rig.Log.Lines, l => l.StartsWith("ERROR"));
    }

    [Fact]
    public void Frames_reach_the_tracker_and_the_background_and_a_stopped_camera_is_reported_then_cleared()
    {
        var rig = new FilterRig();
        rig.Frames(2);
        // One pushed picture must reach the tracker exactly once, and the same picture sets the
        // size of the background texture.
        rig.Camera.Push(64, 48);
        rig.Frames();
        Assert.Equal(1, rig.Tracker.SubmittedFrames);
        var tex = rig.Screen.session!.cameraTexture!;
        Assert.Equal(64, tex.width);
        Assert.Null(rig.Screen.session.problem);

        rig.Frames(90);   // three seconds without a picture
        Assert.Equal(ARSession.CameraStoppedMessage, rig.Screen.session.problem);
        Assert.Equal(ARSession.CameraStoppedMessage, rig.Screen.statusLabel!.text);
        // A single new picture is enough to clear the message; the label's parent is then switched
        // off, so the whole status panel goes and not just its text.
        rig.Camera.Push(64, 48);
        rig.Frames(2);
        Assert.Null(rig.Screen.session.problem);
        Assert.False(rig.Screen.statusLabel.gameObject.transform.Parent!.gameObject.activeSelf);
    }

    [Fact]
    public void Leaving_the_screen_stops_the_camera_and_the_tracker()
    {
        var rig = new FilterRig();
        rig.Frames();
        // The splash scene is registered with an empty builder because only the teardown of the
        // filter screen matters here.
        rig.Engine.Scenes.Register("1_Splash", _ => { });
        rig.Engine.Scenes.LoadScene("1_Splash");
        rig.Frames();
        // At least one stop is asked for, so stopping the camera again during teardown is allowed.
        Assert.True(rig.Camera.StopCount >= 1);
        Assert.Equal(FrostMasks.Platform.FaceTracking.FaceSessionState.None, rig.Tracker.SessionState);
    }
}

public class FilterModeScreenTests
{
    [Fact]
    public void The_record_button_turns_on_with_a_filter_and_hands_presses_to_the_recorder()
    {
        var rig = new FilterRig();
        // No filter is selected until the first frame has run, so the button starts disabled.
        Assert.False(rig.Screen.recordButton!.interactable);
        rig.Frames();
        Assert.True(rig.Screen.recordButton.interactable);
        rig.Screen.recordButton.Click();
        // The screen's recorder hears the press (and, with no recording service here, says why it cannot record).
        Assert.Contains(rig.Log.Lines, l => l.Contains("ReplayCam: recording is not possible"));
        // The listener joins after the first click, so it counts only the second.
        int presses = 0;
        rig.Screen.onRecordPressed.AddListener(() => presses++);
        rig.Screen.recordButton.Click();
        Assert.Equal(1, presses);
    }

    [Fact]
    public void Arrow_keys_move_the_carousel_and_the_filter_follows()
    {
        var rig = new FilterRig(category: FrostMasks.App.content.filters.FilterCatalogue.GlassesAndEyesCategory);
        rig.Frames();
        // One key press must move exactly one item; the 40 frames leave the strip time to slide
        // there and settle before the filter is compared.
        rig.Engine.RawInput.keysPressed.Add(FrostMasks.Engine.Input.KeyCode.RightArrow);
        rig.Frames(40);
        Assert.Equal(1, rig.Screen.carousel!.selectedIndex);
        Assert.Equal("Snow goggles", rig.Screen.filtersManager!.faceManager!.facePrefab!.name);
        Assert.StartsWith("Snow goggles — ", rig.Screen.hintLabel!.text);
    }
}

/// <summary>
/// Covers the case where no ICameraSource is registered and the screen gets its camera from the
/// factory and the AppConfig, which makes the screen responsible for closing it.
/// </summary>
public class ConfiguredCameraTests
{
    [Fact]
    public void Without_a_shared_camera_the_screen_opens_the_configured_one_and_closes_it_on_leaving()
    {
        var e = new GameEngine();
        e.Services.Register<IFaceTracker>(new FakeFaceTracker());
        e.Services.Register<ICameraSourceFactory>(new FrostMasks.Platform.Camera.CameraSourceFactory());
        e.Services.Register(new AppConfig { cameraSource = "pattern" });
        FrostMasks.App.screens.FilterModeScreen screen = null!;
        e.Scenes.Register("MainScene", en => screen = FrostMasks.App.screens.FilterModeScreen.Build(en, null));
        e.Scenes.Register("1_Splash", _ => { });
        e.Boot("MainScene");
        var until = DateTime.UtcNow.AddSeconds(10);
        // The pattern camera delivers in real time, so frames alternate with short sleeps until a
        // texture appears or ten seconds have passed.
        while (screen.session!.cameraTexture == null && DateTime.UtcNow < until) { e.Frame(1 / 30.0); Thread.Sleep(10); }
        Assert.NotNull(screen.session.cameraTexture);
        Assert.Null(e.Find("Not compatible"));
        // The reference is taken before leaving, so the camera can still be asked whether it runs
        // once its screen is gone.
        var camera = screen.session.cameraSource!;
        Assert.True(camera.IsRunning);
        e.Scenes.LoadScene("1_Splash");
        e.Frame(1 / 30.0);
        Assert.False(camera.IsRunning);
    }
}
