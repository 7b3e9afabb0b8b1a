/*
 * Checks how the tracker decides whether it can run: with no model files, with files of the wrong
 * contents and with the real ones. The first two cases point it at a temporary folder that xUnit
 * makes anew for each test and Dispose removes.
 */
using FrostMasks.Platform.FaceTracking;

namespace FrostMasks.Platform.Tests.FaceTracking;

public sealed class MediaPipeFaceTrackerAvailabilityTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("face-models-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Missing_models_make_the_tracker_unavailable_with_a_reason_and_nothing_crashes()
    {
        var log = new List<string>();
        using var tracker = new MediaPipeFaceTracker(new FaceTrackerOptions { ModelDirectory = folder, Log = log.Add });
        // The handler is attached before Start, so the list catches the states Start goes through.
        var states = new List<FaceSessionState>();
        tracker.SessionStateChanged += states.Add;
        int results = 0;
        tracker.FacesUpdated += _ => results++;

        Assert.False(tracker.IsAvailable);
        Assert.Contains(FaceModelFiles.LandmarkFileName, tracker.UnavailableReason);
        Assert.Contains(FaceModelFiles.DetectorFileName, tracker.UnavailableReason);
        Assert.Contains("face-models.sh", tracker.UnavailableReason);

        tracker.Start();
        // The buffer has the right size for 64 x 48 RGBA (12,288 bytes), so only the missing
        // models can keep a result from coming.
        tracker.Submit(new byte[64 * 48 * 4], 64, 48, TimeSpan.Zero);
        tracker.Stop();
        Assert.Equal([FaceSessionState.CheckingAvailability, FaceSessionState.Unsupported], states);
        Assert.Equal(FaceSessionState.Unsupported, tracker.SessionState);
        Assert.Equal(0, results);
        Assert.Contains(log, l => l.Contains("face tracking unavailable") && l.Contains(FaceModelFiles.LandmarkFileName));
        // Submit drops the frame quietly, while ProcessFrame, which has to return a result, throws
        // with the reason.
        var e = Assert.Throws<InvalidOperationException>(() => tracker.ProcessFrame(new byte[64 * 48 * 4], 64, 48, TimeSpan.Zero));
        Assert.Contains("face models missing", e.Message);
    }

    [Fact]
    public void Model_files_with_other_contents_are_not_loaded()
    {
        // The three names exist with four bytes in them, so a check for presence alone would pass;
        // the contents must be what gives them away.
        foreach (var name in new[] { FaceModelFiles.DetectorFileName, FaceModelFiles.LandmarkFileName, FaceModelFiles.GeometryFileName })
            File.WriteAllBytes(Path.Combine(folder, name), [1, 2, 3, 4]);
        using var tracker = new MediaPipeFaceTracker(new FaceTrackerOptions { ModelDirectory = folder, Log = _ => { } });
        Assert.False(tracker.IsAvailable);
        Assert.Contains("not the expected file", tracker.UnavailableReason);
    }

    [Fact]
    public void The_real_models_make_it_available()
    {
        var files = FaceModelFiles.FindDefault();
        using var tracker = new MediaPipeFaceTracker(new FaceTrackerOptions { ModelDirectory = files.Directory, Log = _ => { } });
        // The reason is passed as the assertion message, so a failure here tells what is wrong
        // with the installed models.
        Assert.True(tracker.IsAvailable, tracker.UnavailableReason);
        Assert.Null(tracker.UnavailableReason);
    }
}
