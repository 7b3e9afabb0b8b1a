/*
 * Runs the tracker with the real models over still photos and over sequences made by shifting,
 * covering or blanking them. Frames go straight to ProcessFrame with timestamps the test makes up,
 * so holding, searching and smoothing can be tried without waiting for real time. The exceptions
 * sleep between frames, because there a search on another thread needs time to finish. Trackers
 * remember faces, ids and timestamps between calls, so a test makes its own and never shares one
 * with another test.
 */
using System.Numerics;
using FrostMasks.Platform.FaceTracking;

namespace FrostMasks.Platform.Tests.FaceTracking;

public sealed class MediaPipeFaceTrackerPhotoTests(FaceModelsFixture models) : IClassFixture<FaceModelsFixture>
{
    [Theory]
    [InlineData(FacePhotos.PortraitA, 1)]
    [InlineData(FacePhotos.PortraitB, 1)]
    [InlineData(FacePhotos.ThreeFaces, 3)]
    [InlineData(FacePhotos.FourFaces, 4)]
    public void Finds_every_face_of_a_photo_with_distinct_ids_and_a_mesh_inside_the_detected_box(string photo, int expected)
    {
        var frame = FacePhotos.Load(photo);
        using var tracker = models.NewTracker();
        var result = tracker.ProcessFrame(frame.Rgba, frame.Width, frame.Height, TimeSpan.Zero);

        // A new tracker knows no face yet, so its first frame has to go through the detector.
        Assert.True(result.DetectorRan);
        Assert.Equal(expected, result.Faces.Count);
        Assert.Equal(expected, result.Faces.Select(f => f.Id).Distinct().Count());

        // The detector is an independent model: every mesh must sit in one of its boxes.
        using var rgba = FacePhotos.LoadRgba(photo);
        using var detector = new FaceDetector(models.Files.DetectorPath);
        var boxes = detector.Detect(rgba).Select(d => d.Box).ToList();
        foreach (var face in result.Faces)
        {
            Assert.Equal(FaceLandmarkIndex.Count, face.Landmarks.Count);
            // Single demands exactly one box around the middle of the mesh: a mesh away from every
            // detection fails, and so does one in two overlapping boxes.
            var box = boxes.Single(b => b.Contains(face.Bounds.X + face.Bounds.Width / 2, face.Bounds.Y + face.Bounds.Height / 2));
            // Inflate adds the amount on both sides, so a box 100 pixels wide grows to 150. The
            // room is needed because the mesh may reach beyond the detector's box.
            var grown = System.Drawing.RectangleF.Inflate(box, box.Width * 0.25f, box.Height * 0.25f);
            float inside = face.Landmarks.Count(p => grown.Contains(p.X, p.Y)) / (float)face.Landmarks.Count;
            Assert.True(inside > 0.95f, $"face {face.Id}: only {inside:P0} of the mesh lies in its detected box");
            // Catches a mesh that is mirrored or fitted upside down, which could still lie inside
            // the box.
            Assert.True(face.Landmarks[FaceLandmarkIndex.RightEyeOuterCorner].X < face.Landmarks[FaceLandmarkIndex.LeftEyeOuterCorner].X,
                "the person's right eye appears on the image's left");
        }
    }

    // Outer eye corners marked by hand on the photos.
    [Theory]
    [InlineData(FacePhotos.PortraitA, 160, 167, 255, 170)]
    [InlineData(FacePhotos.PortraitB, 208, 364, 395, 355)]
    public void Outer_eye_corners_33_and_263_land_on_the_eyes(string photo, float rightX, float rightY, float leftX, float leftY)
    {
        var frame = FacePhotos.Load(photo);
        using var tracker = models.NewTracker();
        var face = Assert.Single(tracker.ProcessFrame(frame.Rgba, frame.Width, frame.Height, TimeSpan.Zero).Faces);

        var right = new Vector2(rightX, rightY);
        var left = new Vector2(leftX, leftY);
        // A tenth of the distance between the marked corners, so the allowance grows with the
        // face: about 9.5 pixels for the first portrait and 18.7 for the second.
        float tolerance = Vector2.Distance(right, left) * 0.1f;
        var r = face.Landmarks[FaceLandmarkIndex.RightEyeOuterCorner];
        var l = face.Landmarks[FaceLandmarkIndex.LeftEyeOuterCorner];
        Assert.True(Vector2.Distance(new Vector2(r.X, r.Y), right) < tolerance, $"landmark 33 at {r}, marked {right}");
        Assert.True(Vector2.Distance(new Vector2(l.X, l.Y), left) < tolerance, $"landmark 263 at {l}, marked {left}");
    }

    /// <summary>
    /// Mirroring a picture should negate yaw and roll. The test therefore checks the plain ranges
    /// first and then that the two readings cancel out.
    /// </summary>
    [Theory]
    [InlineData(FacePhotos.PortraitA)]
    [InlineData(FacePhotos.PortraitB)]
    public void A_frontal_portrait_has_a_near_frontal_head_pose_whose_yaw_flips_in_the_mirror(string photo)
    {
        var frame = FacePhotos.Load(photo);
        var mirrored = FacePhotos.Mirrored(photo);
        using var tracker = models.NewTracker();
        // The mirrored photo gets its own tracker; in a shared one it would be taken as the next
        // frame of the same face, and following and smoothing could colour its pose.
        using var mirrorTracker = models.NewTracker();
        var pose = Assert.Single(tracker.ProcessFrame(frame.Rgba, frame.Width, frame.Height, TimeSpan.Zero).Faces).HeadPose;
        var mirrorPose = Assert.Single(mirrorTracker.ProcessFrame(mirrored.Rgba, mirrored.Width, mirrored.Height, TimeSpan.Zero).Faces).HeadPose;

        Assert.InRange(pose.YawDegrees, -25, 25);
        Assert.InRange(pose.PitchDegrees, -25, 25);
        Assert.InRange(pose.RollDegrees, -10, 10);
        // The camera looks along negative Z, so a face in front of it has a negative Z; the range
        // allows 10 cm to 2 m.
        Assert.True(pose.Position.Z < -0.1f && pose.Position.Z > -2f, $"face at {pose.Position} m, expected in front of the camera");

        // A yaw close to zero could take either sign by noise alone, which would make the sign
        // comparison below meaningless.
        Assert.True(Math.Abs(pose.YawDegrees) > 5, $"these portraits are slightly turned; yaw {pose.YawDegrees:F1}");
        Assert.Equal(-Math.Sign(pose.YawDegrees), Math.Sign(mirrorPose.YawDegrees));
        // A perfect mirror gives a sum of zero; readings of 12 and -10, for example, sum to 2 and
        // pass.
        Assert.InRange(mirrorPose.YawDegrees + pose.YawDegrees, -6, 6);
        Assert.InRange(mirrorPose.RollDegrees + pose.RollDegrees, -4, 4);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(-30)]
    public void Turning_the_photo_in_the_image_plane_turns_the_head_roll_with_it(double degrees)
    {
        var upright = FacePhotos.Load(FacePhotos.PortraitB);
        // Positive degrees turn the picture counter-clockwise, and the roll is expected to grow by
        // the same signed amount.
        var turned = FacePhotos.Rotated(FacePhotos.PortraitB, degrees);
        using var tracker = models.NewTracker();
        using var turnedTracker = models.NewTracker();
        var roll = Assert.Single(tracker.ProcessFrame(upright.Rgba, upright.Width, upright.Height, TimeSpan.Zero).Faces).HeadPose.RollDegrees;
        var turnedRoll = Assert.Single(turnedTracker.ProcessFrame(turned.Rgba, turned.Width, turned.Height, TimeSpan.Zero).Faces).HeadPose.RollDegrees;
        // Only the difference is compared, so a tilt already in the photo cancels out. For -30 the
        // change must lie between -35 and -25.
        Assert.InRange(turnedRoll - roll, degrees - 5, degrees + 5);
    }

    [Fact]
    public void Eye_poses_sit_on_the_eyes_in_face_space()
    {
        var frame = FacePhotos.Load(FacePhotos.PortraitB);
        using var tracker = models.NewTracker();
        var face = Assert.Single(tracker.ProcessFrame(frame.Rgba, frame.Width, frame.Height, TimeSpan.Zero).Faces);
        Assert.True(tracker.SupportsEyeTracking);
        // The person's left eye is on face space's +X side, both above the nose and about 6 cm apart.
        Assert.True(face.LeftEyePose.Position.X > 0.02f && face.RightEyePose.Position.X < -0.02f);
        // The distance is in metres: 5 to 8 cm.
        Assert.InRange(Vector3.Distance(face.LeftEyePose.Position, face.RightEyePose.Position), 0.05f, 0.08f);
        Assert.True(face.LeftEyePose.Position.Y > 0 && face.RightEyePose.Position.Y > 0);

        // In camera space the left eye lies toward the image's right, as the landmarks say.
        var leftInCamera = face.HeadPose.Compose(face.LeftEyePose).Position;
        // Composing the head pose with an eye pose carries the eye from face space into camera
        // space.
        var rightInCamera = face.HeadPose.Compose(face.RightEyePose).Position;
        Assert.True(leftInCamera.X > rightInCamera.X);
    }

    [Fact]
    public void Ids_hold_over_a_sequence_of_shifted_frames_without_running_the_detector_again()
    {
        using var photo = FacePhotos.LoadRgba(FacePhotos.ThreeFaces);
        // The limit equals the number of faces in the photo, so once they are found there is no
        // place left for another; the single detector run expected at the end relies on this.
        using var tracker = models.NewTracker(maximumFaces: 3);
        FaceTrackingResult? first = null;
        int detectorRuns = 0;
        for (int i = 0; i < 40; i++)
        {
            // A slow drift to the right and down, 1.5 px a frame.
            var frame = FacePhotos.Shifted(photo, 1.5 * i, 0.5 * i);
            var result = tracker.ProcessFrame(frame.Rgba, frame.Width, frame.Height, TimeSpan.FromSeconds(i / 30.0));
            if (result.DetectorRan) detectorRuns++;
            // Keeps the first frame's result as the reference for ids and positions.
            first ??= result;
            // Compares the order as well as the values, which also lets Zip below pair the same
            // face from both results.
            Assert.Equal(first.Faces.Select(f => f.Id), result.Faces.Select(f => f.Id));
            Assert.Empty(result.RemovedFaceIds);
            Assert.All(result.Faces, f => Assert.Equal(FaceTrackingState.Tracking, f.TrackingState));
            if (i == 39)
                foreach (var (start, end) in first.Faces.Zip(result.Faces))
                {
                    // At the last frame the photo has moved 1.5 x 39 = 58.5 pixels to the right,
                    // so the nose tip must have moved between 50.5 and 66.5. A mesh that stayed
                    // behind while its id held would fail here.
                    float moved = end.Landmarks[FaceLandmarkIndex.NoseTip].X - start.Landmarks[FaceLandmarkIndex.NoseTip].X;
                    Assert.InRange(moved, 1.5f * 39 - 8, 1.5f * 39 + 8);
                }
        }
        Assert.Equal(3, first!.Faces.Count);
        Assert.Equal(1, detectorRuns);
    }

    /// <summary>
    /// Starts with one portrait, then adds the second and counts the frames until it is reported.
    /// The first face's id must be present in all of them.
    /// </summary>
    [Fact]
    public void A_face_that_joins_is_found_by_the_search_beside_tracking_while_the_first_keeps_its_id()
    {
        var alone = FacePhotos.Pair(withSecond: false);
        var together = FacePhotos.Pair(withSecond: true);
        using var tracker = models.NewTracker();
        int first = Assert.Single(tracker.ProcessFrame(alone.Rgba, alone.Width, alone.Height, TimeSpan.Zero).Faces).Id;

        // Frames at a camera's pace: the search runs on its own thread and its finds join a later frame.
        int framesUntilFound = 0;
        FaceTrackingResult result;
        do
        {
            framesUntilFound++;
            // The search works in real time whatever the timestamps say; without the pause the
            // loop could use up its 90 frames before the search had finished.
            Thread.Sleep(33);
            result = tracker.ProcessFrame(together.Rgba, together.Width, together.Height, TimeSpan.FromSeconds(framesUntilFound / 30.0));
            Assert.Contains(first, result.Faces.Select(f => f.Id));
        } while (result.Faces.Count < 2 && framesUntilFound < 90);

        Assert.Equal(2, result.Faces.Count);
        // Not before the interval: while a face is followed the search is not asked for every frame.
        int interval = new FaceTrackerOptions().DetectionIntervalFrames;
        // The lower bound shows that the search waits for its interval; the 60 frames on top leave
        // a slow machine about two seconds to deliver the find.
        Assert.InRange(framesUntilFound, interval, interval + 60);
        var joined = result.Faces.Single(f => f.Id != first);
        // Ids grow, so a newcomer can be told from an earlier face by its higher number.
        Assert.True(joined.Id > first);
        // The canvas is split at column 434 and the second portrait begins at 497.
        Assert.True(joined.Bounds.Left > 434, $"the new face should be the one on the right, found at {joined.Bounds}");
    }

    /// <summary>
    /// Shows the face once, blanks the picture for the given time and shows the face again. A short
    /// gap must keep the id with nothing removed; a long one must report the old id as removed,
    /// once, and give a new one.
    /// </summary>
    [Theory]
    [InlineData(0.1, true)]
    [InlineData(0.4, true)]
    [InlineData(0.8, false)]
    public void A_face_hidden_for_a_moment_is_held_and_keeps_its_id_but_one_gone_longer_is_removed(double hiddenSeconds, bool sameId)
    {
        var photo = FacePhotos.Load(FacePhotos.PortraitA);
        var empty = FacePhotos.Blank(photo.Width, photo.Height);
        using var tracker = models.NewTracker();
        double t = 0;
        // Time advances by one frame before use, so the first frame is at 1/30 s and t afterwards
        // holds the time of the frame last shown.
        FaceTrackingResult Show(FacePhotos.Frame f) => tracker.ProcessFrame(f.Rgba, f.Width, f.Height, TimeSpan.FromSeconds(t += 1 / 30.0));

        var seen = Show(photo);
        int id = Assert.Single(seen.Faces).Id;
        // The time of the last frame with the face in it; the hidden time is counted from here.
        double hiddenAt = t;
        var removed = new List<int>();
        while (t - hiddenAt < hiddenSeconds)
        {
            var hidden = Show(empty);
            removed.AddRange(hidden.RemovedFaceIds);
            // The last 0.05 s before the holding time runs out is not checked, since the exact
            // frame on which the face is let go may fall either side of it.
            if (t - hiddenAt <= new FaceTrackerOptions().HoldLostSeconds - 0.05)
            {
                // Held where it was: whoever shows it keeps the accessories on, marked as a guess.
                var held = Assert.Single(hidden.Faces);
                Assert.Equal(id, held.Id);
                Assert.Equal(FaceTrackingState.Limited, held.TrackingState);
            }
        }
        // A held face is re-fitted at once; a removed one waits for the next search of the empty picture (0.1 s).
        var back = Show(photo);
        // Up to three more frames, 0.1 s of frame time, and only where the face was removed; a
        // held face must be back in the first frame.
        for (int i = 0; i < 3 && back.Faces.Count == 0 && !sameId; i++)
        {
            // A removal is reported in one result only, so it is collected before the next call
            // replaces that result. The line after the loop does the same for the last one.
            removed.AddRange(back.RemovedFaceIds);
            back = Show(photo);
        }
        removed.AddRange(back.RemovedFaceIds);
        var face = Assert.Single(back.Faces);
        Assert.Equal(FaceTrackingState.Tracking, face.TrackingState);
        if (sameId)
        {
            Assert.Equal(id, face.Id);
            Assert.Empty(removed);
        }
        else
        {
            Assert.True(face.Id > id);
            // The list must hold the old id exactly once: a repeated report would fail as well as
            // a missing one.
            Assert.Equal([id], removed);
        }
    }

    // A face the landmark model doubts (here most of it hidden, as a face turned well away shows little)
    // stays followed under its id while the detectors keep finding it; with no such allowance it is lost.
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.5f, false)]
    public void A_doubted_face_that_the_detectors_keep_finding_keeps_its_id(float presenceFloor, bool kept)
    {
        using var photo = FacePhotos.LoadRgba(FacePhotos.PortraitB);
        var whole = FacePhotos.ToFrame(photo);
        // Built by hand because NewTracker has no parameters for the presence floor and the
        // holding time.
        using var tracker = new MediaPipeFaceTracker(new FaceTrackerOptions
        {
            ModelDirectory = models.Files.Directory,
            PresenceFloor = presenceFloor,
            // No holding on to a lost face here: only the allowance for doubted faces may keep it.
            HoldLostSeconds = 0,
            Log = _ => { },
        });
        double t = 0;
        int id = Assert.Single(tracker.ProcessFrame(whole.Rgba, whole.Width, whole.Height, TimeSpan.FromSeconds(t)).Faces).Id;
        // The second frame's bounds, taken while the whole face is visible, decide where the paint
        // begins.
        var bounds = tracker.ProcessFrame(whole.Rgba, whole.Width, whole.Height, TimeSpan.FromSeconds(t += 1 / 30.0)).Faces[0].Bounds;

        // Everything right of 40 % of the face painted over with a skin-like colour.
        using var covered = photo.Clone();
        // Going back 60 % of the width from the right edge leaves the left 40 % visible: a face
        // from 100 to 300 is painted from 180 on.
        Cv2Rect(covered, (int)(bounds.Right - bounds.Width * 0.6f));
        var frame = FacePhotos.ToFrame(covered);
        var ids = new List<int>();
        var removed = new List<int>();
        float lowest = 1;
        for (int i = 0; i < 60; i++)
        {
            // Gives detection outside the calling thread real time to confirm the face; the
            // timestamps alone would not.
            Thread.Sleep(30);
            var r = tracker.ProcessFrame(frame.Rgba, frame.Width, frame.Height, TimeSpan.FromSeconds(t += 1 / 30.0));
            ids.AddRange(r.Faces.Select(f => f.Id));
            removed.AddRange(r.RemovedFaceIds);
            foreach (var f in r.Faces.Where(f => f.Id == id)) lowest = Math.Min(lowest, f.Presence);
        }
        if (kept)
        {
            // Without this the test could pass because the model never doubted the face, and would
            // say nothing about the allowance.
            Assert.True(lowest < 0.5f, $"the covered face should be one the model doubts; lowest confidence {lowest:F2}");
            Assert.All(ids, i => Assert.Equal(id, i));
            // With the line above, 60 equal ids over 60 frames show that the face was neither
            // dropped for a frame nor reported twice.
            Assert.Equal(60, ids.Count);
            Assert.Empty(removed);
        }
        else
            Assert.Contains(id, removed);
    }

    /// <summary>
    /// The rectangle is as wide as the image and so runs past its right edge, where OpenCV clips
    /// it; the thickness of -1 fills it. The colour is in RGBA order like the frames.
    /// </summary>
    private static void Cv2Rect(OpenCvSharp.Mat image, int fromX) =>
        OpenCvSharp.Cv2.Rectangle(image, new OpenCvSharp.Rect(fromX, 0, image.Width, image.Height), new OpenCvSharp.Scalar(200, 170, 150, 255), -1);

    [Fact]
    public void A_picture_without_faces_is_searched_a_few_times_a_second_and_a_face_that_comes_is_found_within_the_gap()
    {
        var photo = FacePhotos.Load(FacePhotos.PortraitA);
        var empty = FacePhotos.Blank(photo.Width, photo.Height);
        using var tracker = models.NewTracker();
        // The frame counter runs on into the second loop, so the photo's timestamps follow those
        // of the empty frames without a jump.
        int searches = 0, frame = 0;
        for (; frame < 60; frame++)
            if (tracker.ProcessFrame(empty.Rgba, empty.Width, empty.Height, TimeSpan.FromSeconds(frame / 30.0)).DetectorRan) searches++;
        // Every 0.1 s: 20 in two seconds, not 60.
        Assert.InRange(searches, 18, 22);

        int waited = 0;
        while (tracker.ProcessFrame(photo.Rgba, photo.Width, photo.Height, TimeSpan.FromSeconds(frame++ / 30.0)).Faces.Count == 0 && waited < 30) waited++;
        // Counts the frames that came back without a face: 0 means the first one with the photo
        // was searched. Three misses are one search gap of 0.1 s at 30 frames a second.
        Assert.InRange(waited, 0, 3);
    }

    [Fact]
    public void After_the_clock_starts_again_from_zero_the_mesh_still_follows_the_face()
    {
        // A camera that is reopened counts its timestamps from zero again; smoothing must not freeze.
        using var photo = FacePhotos.LoadRgba(FacePhotos.PortraitB);
        using var tracker = models.NewTracker(maximumFaces: 1);
        // Ten frames from 100 s on let the smoothing settle at a late time before the clock goes
        // back.
        for (int i = 0; i < 10; i++)
        {
            var still = FacePhotos.Shifted(photo, 0, 0);
            tracker.ProcessFrame(still.Rgba, still.Width, still.Height, TimeSpan.FromSeconds(100 + i / 30.0));
        }
        // The reference position is the smoothed nose tip of the unmoved photo, one step before
        // the timestamps restart.
        var before = Assert.Single(tracker.ProcessFrame(FacePhotos.ToFrame(photo).Rgba, photo.Width, photo.Height, TimeSpan.FromSeconds(101))
            .Faces).Landmarks[FaceLandmarkIndex.NoseTip];
        FaceTrackingResult result = null!;
        for (int i = 0; i < 5; i++)
        {
            // The photo jumps 30 pixels at once and stays there; five frames are allowed for the
            // mesh to catch up.
            var moved = FacePhotos.Shifted(photo, 30, 0);
            result = tracker.ProcessFrame(moved.Rgba, moved.Width, moved.Height, TimeSpan.FromSeconds(i / 30.0));
        }
        var after = Assert.Single(result.Faces).Landmarks[FaceLandmarkIndex.NoseTip];
        // A filter still waiting for the clock to pass 101 s would leave the nose where it was,
        // with a difference near 0.
        Assert.InRange(after.X - before.X, 25, 35);
    }

    [Fact]
    public void A_face_half_out_of_the_frame_is_tracked_as_limited()
    {
        using var photo = FacePhotos.LoadRgba(FacePhotos.PortraitB);
        using var tracker = models.NewTracker(maximumFaces: 1);
        var whole = FacePhotos.ToFrame(photo);
        var face = Assert.Single(tracker.ProcessFrame(whole.Rgba, whole.Width, whole.Height, TimeSpan.Zero).Faces);
        Assert.Equal(FaceTrackingState.Tracking, face.TrackingState);

        // Slide the face out to the left in steps the tracker can follow, until its centre is at the edge.
        FaceTrackingResult result = null!;
        // Ten steps of 33.5 pixels move the face 335 pixels in total; one jump of that size would
        // leave the old face position with nothing to follow.
        for (int step = 1; step <= 10; step++)
        {
            var frame = FacePhotos.Shifted(photo, -33.5 * step, 0);
            result = tracker.ProcessFrame(frame.Rgba, frame.Width, frame.Height, TimeSpan.FromSeconds(step / 30.0));
        }
        var leaving = Assert.Single(result.Faces);
        // The same id shows that the face was followed out to the edge and not lost and found
        // again.
        Assert.Equal(face.Id, leaving.Id);
        Assert.Equal(FaceTrackingState.Limited, leaving.TrackingState);
    }

    [Fact]
    public void Finds_no_more_faces_than_the_maximum()
    {
        var frame = FacePhotos.Load(FacePhotos.FourFaces);
        using var tracker = models.NewTracker(maximumFaces: 2);
        // Repeated over twelve frames, so the limit is checked while faces are being followed too
        // and not just when they are first found.
        for (int i = 0; i < 12; i++)
            Assert.Equal(2, tracker.ProcessFrame(frame.Rgba, frame.Width, frame.Height, TimeSpan.FromSeconds(i / 30.0)).Faces.Count);
    }

    [Fact]
    public void Blend_shapes_read_zero_until_the_neutral_face_is_learnt_and_stay_near_zero_for_that_same_face()
    {
        var frame = FacePhotos.Load(FacePhotos.PortraitB);
        using var tracker = models.NewTracker();
        // A few frames beyond the sample count, so both the learning phase and the readings after
        // it are covered.
        for (int i = 0; i < NeutralExpression.DefaultSampleCount + 5; i++)
        {
            var face = Assert.Single(tracker.ProcessFrame(frame.Rgba, frame.Width, frame.Height, TimeSpan.FromSeconds(i / 30.0)).Faces);
            Assert.Equal(52, face.BlendShapes.Count);
            float strongest = face.BlendShapes.Values.Max();
            // Frames count from zero, so the last sample arrives at index count - 1 and that frame
            // may already give readings. With a count of 30, frames 0 to 28 must read exactly zero
            // and 29 to 34 below 0.1.
            if (i < NeutralExpression.DefaultSampleCount - 1)
                Assert.Equal(0f, strongest);
            else
                Assert.True(strongest < 0.1f, $"frame {i}: a still face reads {face.BlendShapes.MaxBy(kv => kv.Value)}");
        }
    }

    [Fact]
    public void Frames_of_a_wrong_size_are_refused_with_a_reason()
    {
        using var tracker = models.NewTracker();
        // This size needs 640 x 480 x 4 = 1,228,800 bytes; the message must name the size so the
        // caller can see what did not match.
        var e = Assert.Throws<ArgumentException>(() => tracker.ProcessFrame(new byte[100], 640, 480, TimeSpan.Zero));
        Assert.Contains("640 x 480", e.Message);
        // A width of zero is refused even though the buffer is not empty.
        Assert.Throws<ArgumentException>(() => tracker.ProcessFrame(new byte[16], 0, 4, TimeSpan.Zero));
    }
}
