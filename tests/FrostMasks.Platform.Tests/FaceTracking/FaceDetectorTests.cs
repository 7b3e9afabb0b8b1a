/*
 * Runs the face detectors on real photos and checks how many faces they find, where, and with
 * which keypoints. The full-range detector comes from the FullRange helper, which verifies the
 * model file before opening it; the short-range one serves as a contrast on a small face and on
 * the model layout. The last test needs no real model: it points FaceModelFiles at a temporary
 * folder and reads the messages for an absent and a wrong file.
 */
using FrostMasks.Platform.FaceTracking;

namespace FrostMasks.Platform.Tests.FaceTracking;

public sealed class FaceDetectorTests(FaceModelsFixture models) : IClassFixture<FaceModelsFixture>
{
    public static TheoryData<string, int> Photos => new()
    {
        { FacePhotos.PortraitA, 1 },
        { FacePhotos.PortraitB, 1 },
        { FacePhotos.ThreeFaces, 3 },
        { FacePhotos.FourFaces, 4 },
        { FacePhotos.SmallFace, 1 },
        // No people at all: fruit, a building, a room, a painting, a squirrel, an orange, a monkey.
        { FacePhotos.Samples + "/fruits.jpg", 0 },
        { FacePhotos.Samples + "/building.jpg", 0 },
        { FacePhotos.Samples + "/home.jpg", 0 },
        { FacePhotos.Samples + "/starry_night.jpg", 0 },
        { FacePhotos.Samples + "/squirrel_cls.jpg", 0 },
        { FacePhotos.Samples + "/orange.jpg", 0 },
        { FacePhotos.Samples + "/baboon.jpg", 0 },
    };

    [Theory]
    [MemberData(nameof(Photos))]
    public void The_full_range_model_finds_the_faces_of_real_photos_and_nothing_where_there_are_none(string photo, int faces)
    {
        using var rgba = FacePhotos.LoadRgba(photo);
        using var detector = FullRange();

        var found = detector.Detect(rgba);

        Assert.Equal(faces, found.Count);
        foreach (var face in found)
        {
            Assert.Equal(6, face.Keypoints.Count);
            // Changing just the height keeps the top edge, so this is the upper 60% of the box:
            // one from y = 100 with height 50 is cut to 100..130.
            var eyesAt = face.Box with { Height = face.Box.Height * 0.6f };
            Assert.True(eyesAt.Contains(face.Keypoints[FaceDetection.RightEye].X, face.Keypoints[FaceDetection.RightEye].Y)
                        && eyesAt.Contains(face.Keypoints[FaceDetection.LeftEye].X, face.Keypoints[FaceDetection.LeftEye].Y),
                $"eyes {face.Keypoints[0]} {face.Keypoints[1]} outside the upper part of {face.Box}");
            // This holds for upright people facing the camera in photos that are not mirrored.
            // Swapped keypoints would still pass the box check above.
            Assert.True(face.Keypoints[FaceDetection.RightEye].X < face.Keypoints[FaceDetection.LeftEye].X,
                "the person's right eye appears on the image's left");
        }
    }

    [Fact]
    public void A_small_face_missed_at_short_range_is_found_at_full_range_where_it_is()
    {
        using var rgba = FacePhotos.LoadRgba(FacePhotos.SmallFace);
        using var shortRange = new FaceDetector(models.Files.DetectorPath);
        using var fullRange = FullRange();

        // The short-range model has to miss this face, or the photo would show nothing about the
        // gain of the full-range one.
        Assert.Empty(shortRange.Detect(rgba));
        var face = Assert.Single(fullRange.Detect(rgba));
        // Centre of the face marked by hand on the photo.
        Assert.True(face.Box.Contains(238, 110), $"found at {face.Box}");
        // The upper bound matters as much as the lower: a box over most of the photo would also
        // contain the marked point.
        Assert.InRange(face.Box.Width, 22, 50);
    }

    [Fact]
    public void The_models_have_their_own_input_side_and_anchor_layout()
    {
        using var shortRange = new FaceDetector(models.Files.DetectorPath);
        using var fullRange = FullRange();
        // Without a second constructor argument the detector takes the 128-pixel layout; the
        // full-range file needs its own model passed in, as FullRange does.
        Assert.Equal((128, 896), (shortRange.InputSize, shortRange.Model.AnchorCount));
        Assert.Equal((192, 2304), (fullRange.InputSize, fullRange.Model.AnchorCount));
    }

    [Fact]
    public void A_missing_or_altered_full_range_model_is_reported_with_its_set_up_step()
    {
        var folder = Directory.CreateTempSubdirectory("face-full-range-").FullName;
        try
        {
            var files = new FaceModelFiles(folder);
            // The folder exists but is empty. The check returns its problem as text and doesn't
            // throw, and the text must name the script that sets the model up.
            Assert.Contains("face-detection-full-range.sh", files.VerifyFullRangeDetector());
            // Now a file is there with the wrong content, so testing for existence alone would not
            // be enough.
            File.WriteAllBytes(files.FullRangeDetectorPath, [1, 2, 3]);
            Assert.Contains("not the expected file", files.VerifyFullRangeDetector());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private FaceDetector FullRange()
    {
        // Null means the file passed. Otherwise the assertion shows the set-up message before a
        // detector tries to load the file. The caller owns the detector returned and disposes it.
        Assert.Null(models.Files.VerifyFullRangeDetector());
        return new FaceDetector(models.Files.FullRangeDetectorPath, FaceDetectorModel.FullRange);
    }
}
