/*
 * Runs PictureLandmarkFinder on square cut-outs of a portrait and on pictures it has to turn down.
 * CapturedFace makes the cut-outs with a separate FaceDetector, so the finder under test starts
 * from a bare picture. FindAsync answers with an array of points in picture pixels, or with null
 * and a log line when it cannot look, and the same finder must remain usable afterwards.
 */
using FrostMasks.Platform.FaceTracking;
using FrostMasks.Platform.Ports;
using OpenCvSharp;

namespace FrostMasks.Platform.Tests.FaceTracking;

/// <summary>The face mesh of a captured face picture, from the real models.</summary>
public sealed class PictureLandmarkFinderTests(FaceModelsFixture models) : IClassFixture<FaceModelsFixture>
{
    /// <summary>The portrait cut down to a square around its face, as a face capture leaves it.</summary>
    private static RgbaImage CapturedFace(FaceModelsFixture models, float margin)
    {
        using var photo = FacePhotos.LoadRgba(FacePhotos.PortraitA);
        using var detector = new FaceDetector(models.Files.DetectorPath);
        var box = detector.Detect(photo)[0].Box;
        // Margin scales the longer side of the face box: 200 pixels give a square of 200 at 1.0
        // and of 300 at 1.5.
        int side = (int)(Math.Max(box.Width, box.Height) * margin);
        // Centres the square on the face and pushes it back inside at the photo's edge. The side
        // must not exceed the photo's width or height, because Math.Clamp throws when its upper
        // limit is below the lower one.
        int x = Math.Clamp((int)(box.X + box.Width / 2 - side / 2f), 0, photo.Width - side);
        int y = Math.Clamp((int)(box.Y + box.Height / 2 - side / 2f), 0, photo.Height - side);
        // The view alone keeps the photo's row stride; Clone packs the rows together into a
        // picture of its own.
        using var crop = new Mat(photo, new Rect(x, y, side, side)).Clone();
        var frame = FacePhotos.ToFrame(crop);
        return new RgbaImage(frame.Rgba, frame.Width, frame.Height);
    }

    [Theory]
    [InlineData(1.0f)]   // the face fills the picture edge to edge
    [InlineData(1.5f)]   // with hair and background around it
    public async Task A_captured_face_gives_its_mesh_with_the_eyes_above_the_mouth(float margin)
    {
        using var finder = new PictureLandmarkFinder(models.Files);
        var picture = CapturedFace(models, margin);
        var points = await finder.FindAsync(picture);

        Assert.NotNull(points);
        Assert.Equal(FaceLandmarkIndex.Count, points.Length);
        // Points may lie a tenth of the width outside, so -20 to 220 for a picture 200 wide, since
        // a tightly cut face reaches the edges.
        Assert.All(points, p => Assert.InRange(p.X, -0.1f * picture.Width, 1.1f * picture.Width));
        float eyes = (points[FaceLandmarkIndex.RightEyeUpperLid].Y + points[FaceLandmarkIndex.LeftEyeUpperLid].Y) / 2;
        float mouth = (points[FaceLandmarkIndex.UpperLipInner].Y + points[FaceLandmarkIndex.LowerLipInner].Y) / 2;
        // Y grows downwards, so the eyes have the smaller value; in a picture 300 high they must
        // be at least 45 pixels above the mouth.
        Assert.True(eyes < mouth - picture.Height * 0.15f, $"eyes at {eyes}, mouth at {mouth} of {picture.Height}");
        // The person's right eye shows on the picture's left.
        Assert.True(points[FaceLandmarkIndex.RightEyeOuterCorner].X < points[FaceLandmarkIndex.LeftEyeOuterCorner].X);
        Assert.True(points[FaceLandmarkIndex.MouthRightCorner].X < points[FaceLandmarkIndex.MouthLeftCorner].X);
    }

    [Fact]
    public async Task A_picture_without_a_face_or_too_large_to_look_at_gives_none_and_the_finder_goes_on()
    {
        var log = new List<string>();
        using var finder = new PictureLandmarkFinder(models.Files, line => { lock (log) log.Add(line); });
        var blank = FacePhotos.Blank(256, 256);
        Assert.Null(await finder.FindAsync(new RgbaImage(blank.Rgba, blank.Width, blank.Height)));
        // The buffer has exactly the right length, which leaves the width, one past the limit, as
        // the reason for refusal. A height of 2 keeps it small.
        var huge = new RgbaImage(new byte[(PictureLandmarkFinder.MaximumSide + 1) * 2 * 4], PictureLandmarkFinder.MaximumSide + 1, 2);
        Assert.Null(await finder.FindAsync(huge));
        Assert.Contains(log, l => l.Contains("too large"));
        // The same finder has just turned down two pictures, so a mesh here shows that neither
        // spoiled it.
        Assert.NotNull(await finder.FindAsync(CapturedFace(models, 1.5f)));
    }

    [Fact]
    public async Task Without_its_models_the_finder_finds_nothing_and_says_why_once()
    {
        var log = new List<string>();
        // A random name that is not created on disk, so no model can be found there.
        using var finder = new PictureLandmarkFinder(new FaceModelFiles(Path.Combine(Path.GetTempPath(), "no-models-" + Guid.NewGuid().ToString("N"))), line => { lock (log) log.Add(line); });
        var blank = FacePhotos.Blank(64, 64);
        Assert.Null(await finder.FindAsync(new RgbaImage(blank.Rgba, blank.Width, blank.Height)));
        Assert.Null(await finder.FindAsync(new RgbaImage(blank.Rgba, blank.Width, blank.Height)));
        // Both calls return null, but the reason is logged once, so a run of pictures does not
        // fill the log.
        Assert.Single(log, l => l.Contains("unavailable"));
    }
}
