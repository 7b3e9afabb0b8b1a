namespace FrostMasks.Platform.FaceTracking;

/// <summary>
/// What the tracker made of one frame: the faces it follows, the ids it stopped following since the
/// previous result, and whether the face detector ran for this frame (it runs only to find new faces).
/// </summary>
public sealed record FaceTrackingResult(
    TimeSpan Timestamp,
    int FrameWidth,
    int FrameHeight,
    IReadOnlyList<TrackedFace> Faces,
    IReadOnlyList<int> RemovedFaceIds,
    bool DetectorRan,
    FaceSessionState SessionState);
