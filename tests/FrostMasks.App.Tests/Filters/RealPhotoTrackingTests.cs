/*
 * Runs the whole face filter path on a still portrait: a virtual camera supplies the image, the
 * MediaPipe tracker finds the face, and the filter screen places the Rudolph instance on it. The
 * test then projects the instance's nose back into image pixels and compares it with the tracker's
 * own nose landmark. Camera, tracker and category must be in place before the scene boots, because
 * booting builds the screen that uses them.
 */
using System.Numerics;
using FrostMasks.App.content.filters;
using FrostMasks.App.filters.tracking;
using FrostMasks.App.screens;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Logging;
using FrostMasks.Platform.Camera;
using FrostMasks.Platform.FaceTracking;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.Tests.Filters;

/// <summary>The real tracker on a real portrait fed through a virtual camera, driving the Santa filter.</summary>
public class RealPhotoTrackingTests
{
    private const string Portrait = "/usr/share/doc/opencv-doc/opencv4/html/227943776_1.jpg";

    [Fact]
    public void The_red_nose_lands_on_the_nose_of_a_real_face()
    {
        Assert.True(File.Exists(Portrait), "install opencv-doc for the test portraits (scripts/setup.sh does)");
        var e = new GameEngine();
        var log = new MemoryLogSink();
        e.LogHub.Attach(log);
        using var camera = VirtualCameraSource.ForImageFile(Portrait);
        using var tracker = new MediaPipeFaceTracker(new FaceTrackerOptions { Log = l => log.Write(l, l) });
        Assert.True(tracker.IsAvailable, tracker.UnavailableReason);
        e.Services.Register<ICameraSource>(camera);
        e.Services.Register<IFaceTracker>(tracker);
        e.Prefs.SetInt("Category", FilterCatalogue.CharactersCategory);
        FilterModeScreen screen = null!;
        e.Scenes.Register("MainScene", en => screen = FilterModeScreen.Build(en, (Transform?)null));
        e.Boot("MainScene");
        e.Frame(1 / 30.0);
        // With mirroring on, the drawn X would be flipped against the landmark, which is in the
        // coordinates of the unmirrored image.
        screen.session!.mirror = false;
        screen.carousel!.SnapTo(1, animate: false);   // Rudolph: the red nose

        ARFace? face = null;
        // The tracker needs real time, so the loop sleeps between engine frames and gives up after
        // twenty seconds; a face counts only from its sixth update.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            e.Frame(1 / 30.0);
            face = e.FindObjectsOfType<ARFace>().FirstOrDefault(f => f.updateCount > 5);
            if (face != null) break;
            Thread.Sleep(20);
        }
        Assert.NotNull(face);
        Assert.Equal("Rudolph", face!.gameObject.name);
        var tracked = face.lastTrackedFace!;

        // Back from the instance to the tracker's camera and through its lens: where is the nose drawn?
        var nose = face.transform.TransformPoint(FaceAnchors.NoseTip);
        var local = screen.arCamera!.transform.InverseTransformPoint(nose);
        // The engine camera looks along +Z with screen right at -X, the tracker's along -Z with
        // right at +X, so a half turn about Y converts one to the other.
        var trackerSpace = new Vector3(-local.X, local.Y, -local.Z);
        float w = screen.session.frameWidth, h = screen.session.frameHeight;
        // Pinhole focal length in pixels for a 60 degree horizontal field of view: a 640 px wide
        // frame gives 320 / tan(30°), about 554.
        float focal = w / 2f / MathF.Tan(30f * MathF.PI / 180f);
        var drawn = new Vector2(w / 2f + focal * trackerSpace.X / -trackerSpace.Z, h / 2f - focal * trackerSpace.Y / -trackerSpace.Z);
        var landmark = tracked.Landmarks[FaceLandmarkIndex.NoseTip];
        float faceWidth = Vector3.Distance(tracked.Landmarks[FaceLandmarkIndex.LeftCheek], tracked.Landmarks[FaceLandmarkIndex.RightCheek]);
        // The tolerance grows with the face: one measuring 200 px from cheek to cheek allows a
        // miss of just under 20 px.
        float miss = Vector2.Distance(drawn, new Vector2(landmark.X, landmark.Y));
        Assert.True(miss < 0.1f * faceWidth, $"nose drawn at {drawn}, tracked at {landmark}, {miss:F1} px off on a face {faceWidth:F0} px wide");
        Assert.NotNull(screen.session.cameraTexture);
    }
}
