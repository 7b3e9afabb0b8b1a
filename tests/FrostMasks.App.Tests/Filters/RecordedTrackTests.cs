using System.Numerics;
using FrostMasks.App.filters.tracking;
using FrostMasks.Engine;
using FrostMasks.Platform.FaceTracking;

namespace FrostMasks.App.Tests.Filters;

public class RecordedTrackTests
{
    private static readonly string TrackFile = Path.Combine(AppContext.BaseDirectory, "Filters", "Data", "head-turn-and-jaw.facetrack.json");

    [Fact]
    public void A_recorded_track_moves_the_reindeer_head_with_the_face_and_its_jaw_with_the_mouth()
    {
        var rig = new FilterRig(category: 1);
        rig.Frames();
        rig.Screen.carousel!.SnapTo(5, animate: false);   // category 1, item 5: the reindeer head
        Assert.Equal("Reindeer head", rig.Screen.filtersManager!.faceManager!.facePrefab!.name);
        var cam = rig.Screen.arCamera!;
        var track = FaceTrackRecording.Load(TrackFile);

        foreach (var result in track.Take(20))
        {
            rig.Tracker.Raise(result);
            rig.Frames();
            var head = Assert.Single(rig.FaceInstances());
            var face = result.Faces[0];
            // The nose of the template lands where the tracked pose puts the face's nose (mirrored display).
            var expected = FacePoseMapper.HeadToCameraLocal(face.HeadPose, mirror: true);
            var noseWorld = head.transform.TransformPoint(new Vector3(0, 0, 0.1f));
            var noseExpected = expected.position + Vector3.Transform(new Vector3(0, 0, 0.1f), expected.rotation);
            Assert.True(Vector3.Distance(noseWorld, noseExpected) < 1e-4f);
            // Facing the camera within the turn of the recording: the snout points back at the lens.
            var toCamera = Vector3.Normalize(cam.transform.position - head.transform.position);
            Assert.True(Vector3.Dot(head.transform.forward, toCamera) > MathF.Cos(35 * MathUtil.Deg2Rad));

            var jaw = head.transform.Find("Jaw")!;
            float angle = 2 * MathF.Acos(Math.Clamp(jaw.localRotation.W, -1, 1)) * MathUtil.Rad2Deg;
            float jawOpen = face.BlendShape(BlendShapeLocationEnum.jawOpen);
            Assert.Equal(Math.Min(1f, jawOpen * 100f / 70f) * 35f, angle, 1);
        }

        var positions = track.Take(20).Select(r => FacePoseMapper.HeadToCameraLocal(r.Faces[0].HeadPose, true).position.X).ToArray();
        Assert.True(positions.Max() - positions.Min() > 0.1f, "the recording moves the head sideways");

        // The face is lost mid-filter: its instance goes, the frame stays, nothing fails.
        rig.Tracker.Raise(track[20]);
        rig.Frames(2);
        Assert.Empty(rig.FaceInstances());
        Assert.True(rig.Screen.filtersManager!.CompleteFilters.Single(f => f.index == 11).frame!.activeSelf);
        Assert.DoesNotContain(rig.Log.Lines, l => l.StartsWith("ERROR"));
        // And it comes back.
        rig.Tracker.Raise(track[3]);
        rig.Frames();
        Assert.Single(rig.FaceInstances());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Mirroring_keeps_left_and_right_of_the_person_on_the_mirrored_sides(bool mirror)
    {
        // A face to the image's right, turned to look toward the image's right.
        var pose = new FacePose(new Vector3(0.1f, 0, -0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f));
        var (p, q) = FacePoseMapper.HeadToCameraLocal(pose, mirror);
        // Engine camera: +Z ahead, screen right is -X.
        float screenRight = -p.X;
        Assert.Equal(mirror ? -0.1f : 0.1f, screenRight, 4);
        Assert.Equal(0.5f, p.Z, 4);
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        Assert.True(forward.Z < 0, "the face looks back at the camera");
        Assert.Equal(mirror ? -1 : 1, MathF.Sign(-forward.X));
    }
}
