/*
 * Finds the installed face models, checks them at construction and builds trackers on them. A
 * problem throws here, so the tests sharing this fixture do not run.
 */
using FrostMasks.Platform.FaceTracking;

namespace FrostMasks.Platform.Tests.FaceTracking;

/// <summary>The real models, as scripts/setup.d/face-models.sh installs them; a missing set fails loudly.</summary>
public sealed class FaceModelsFixture
{
    public FaceModelsFixture()
    {
        Files = FaceModelFiles.FindDefault();
        var problem = Files.Verify();
        if (problem is not null)
            throw new InvalidOperationException($"face-tracking tests need the models: {problem}");
    }

    public FaceModelFiles Files { get; }

    /// <summary>
    /// The list is locked for each added line, so a test reading it while the tracker works must
    /// lock it too.
    /// </summary>
    public MediaPipeFaceTracker NewTracker(int maximumFaces = 4, List<string>? log = null) => new(new FaceTrackerOptions
    {
        ModelDirectory = Files.Directory,
        MaximumFaceCount = maximumFaces,
        Log = log is null ? _ => { } : line => { lock (log) log.Add(line); },
    });
}
