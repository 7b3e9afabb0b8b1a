/*
 * Checks that a face search gives way to the frame under way: between FrameStarted and FrameEnded
 * a requested search stays unfinished, and after FrameEnded it completes and hands over its faces.
 */
using FrostMasks.Platform.FaceTracking;

namespace FrostMasks.Platform.Tests.FaceTracking;

public sealed class FaceSearchTests(FaceModelsFixture models) : IClassFixture<FaceModelsFixture>
{
    private FaceSearch NewSearch() => new(
        () => [new FaceDetector(models.Files.DetectorPath, FaceDetectorModel.ShortRange, 0.3f)],
        () => new FaceLandmarker(models.Files.LandmarkPath), _ => { });

    [Fact]
    public void A_search_beside_tracking_runs_its_models_between_frames_and_finishes_once_the_frame_ends()
    {
        var frame = FacePhotos.Load(FacePhotos.PortraitA);
        using var search = NewSearch();
        search.FrameStarted();
        // Request takes the array by ref, so it gets a copy and the frame keeps its own.
        var rgba = frame.Rgba.ToArray();
        // The 1 identifies this request; TryTake must give it back with the faces.
        search.Request(ref rgba, frame.Width, frame.Height, 1);
        // Five areas, each held back for the frame: it cannot be done this soon however fast the machine.
        Assert.False(search.WaitIdle(TimeSpan.FromMilliseconds(100)));
        search.FrameEnded();
        Assert.True(search.WaitIdle(TimeSpan.FromSeconds(20)));
        Assert.True(search.TryTake(out long number, out var faces));
        Assert.Equal(1, number);
        Assert.Contains(faces, f => f.Presence > 0.5f);
    }
}
