/*
 * Feeds the tracker frames at the edge of what it can handle, both directly through ProcessFrame
 * and live through Submit between Start and Stop. Make builds the odd pictures from flat colours
 * or a portrait, and the tests then check the number of faces found, or that a face is found again
 * after unusable input.
 */
using FrostMasks.Platform.FaceTracking;
using OpenCvSharp;

namespace FrostMasks.Platform.Tests.FaceTracking;

/// <summary>Pictures a camera may really give: tiny, odd-sized, flat, or one face filling all of it.</summary>
public sealed class MediaPipeFaceTrackerOddFrameTests(FaceModelsFixture models) : IClassFixture<FaceModelsFixture>
{
    /// <summary>
    /// The number beside a kind is how many faces the tracker must report for it.
    /// </summary>
    public static TheoryData<string, int> OddFrames => new()
    {
        { "1x1", 0 },
        { "3x5", 0 },
        { "black", 0 },
        { "white", 0 },
        { "portrait-odd-size", 1 },
        { "face-fills-frame", 1 },
    };

    private static FacePhotos.Frame Make(string kind)
    {
        switch (kind)
        {
            case "1x1": return FacePhotos.Blank(1, 1);
            case "3x5": return FacePhotos.Blank(3, 5);
            case "black": return FacePhotos.Blank(640, 480, 0);
            case "white": return FacePhotos.Blank(640, 480, 255);
            case "portrait-odd-size":
            {
                // An odd width and height (no even rows, no multiple of 4) around a portrait.
                using var photo = FacePhotos.LoadRgba(FacePhotos.PortraitB);
                using var canvas = new Mat(481, 641, MatType.CV_8UC4, new Scalar(60, 60, 60, 255));
                using var scaled = new Mat();
                Cv2.Resize(photo, scaled, new Size(341, 341));
                // The pasted square ends at column 491 and row 411, inside the 641 x 481 canvas; a
                // rectangle reaching past it would throw.
                scaled.CopyTo(new Mat(canvas, new Rect(150, 70, 341, 341)));
                return FacePhotos.ToFrame(canvas);
            }
            default:
            {
                // The face from brow to chin is the whole picture: the crop for it reaches past every edge.
                using var photo = FacePhotos.LoadRgba(FacePhotos.PortraitB);
                // A 300 x 300 cut of the photo is enlarged to 640 x 640, then 80 rows are dropped
                // at the top and at the bottom to leave 640 x 480.
                using var face = new Mat(photo, new Rect(150, 260, 300, 300));
                using var big = new Mat();
                Cv2.Resize(face, big, new Size(640, 640));
                using var frame = new Mat(big, new Rect(0, 80, 640, 480));
                return FacePhotos.ToFrame(frame.Clone());
            }
        }
    }

    [Theory]
    [MemberData(nameof(OddFrames))]
    public void Odd_pictures_are_tracked_without_failing_and_give_the_faces_they_hold(string kind, int faces)
    {
        var frame = Make(kind);
        using var tracker = models.NewTracker();
        FaceTrackingResult result = null!;
        // Five frames, so that following a face from one frame to the next is tried as well as
        // finding it first.
        for (int i = 0; i < 5; i++)
            result = tracker.ProcessFrame(frame.Rgba, frame.Width, frame.Height, TimeSpan.FromSeconds(i / 30.0));
        Assert.Equal(faces, result.Faces.Count);
        // This passes on an empty list, so it says something only for the kinds that hold a face.
        Assert.All(result.Faces, f => Assert.Equal(FaceLandmarkIndex.Count, f.Landmarks.Count));
    }

    [Fact]
    public void After_empty_and_flat_frames_live_tracking_finds_the_face_again()
    {
        using var tracker = models.NewTracker();
        var results = new List<FaceTrackingResult>();
        // Results may arrive on another thread than the test's, so the list is locked here and
        // wherever it is read.
        tracker.FacesUpdated += r => { lock (results) results.Add(r); };
        tracker.Start();
        var face = FacePhotos.Load(FacePhotos.PortraitB);
        var black = FacePhotos.Blank(face.Width, face.Height, 0);
        // A camera that hands over nothing usable for a while: no size, a short buffer, black pictures.
        tracker.Submit([], 0, 0, TimeSpan.Zero);
        // A 640 x 480 RGBA frame needs 1,228,800 bytes; this buffer holds ten.
        tracker.Submit(new byte[10], 640, 480, TimeSpan.Zero);
        for (int i = 0; i < 5; i++)
        {
            tracker.Submit(black.Rgba, black.Width, black.Height, TimeSpan.FromSeconds(i / 30.0));
            Thread.Sleep(40);
        }
        var until = DateTime.UtcNow.AddSeconds(20);
        // The black frames used timestamps 0 to 4/30 s. Counting on from five puts the first face
        // frame at 6/30 s, so time keeps moving forward.
        int submitted = 5;
        bool found = false;
        while (!found && DateTime.UtcNow < until)
        {
            tracker.Submit(face.Rgba, face.Width, face.Height, TimeSpan.FromSeconds(++submitted / 30.0));
            Thread.Sleep(33);
            // Only the newest result counts, so a face must be present now.
            lock (results) found = results.Count > 0 && results[^1].Faces.Count == 1;
        }
        tracker.Stop();
        Assert.True(found, "the face was not found after the bad frames");
        // Timestamps below 0.2 s belong to the frames before the face: the last black one is at
        // 0.133 s and the first face frame at 0.2 s. A result without faces must have come from
        // that stretch.
        lock (results) Assert.Contains(results, r => r.Faces.Count == 0 && r.Timestamp < TimeSpan.FromSeconds(0.2));
    }
}
