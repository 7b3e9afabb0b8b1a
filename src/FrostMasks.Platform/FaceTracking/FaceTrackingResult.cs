namespace FrostMasks.Platform.FaceTracking;

/// <summary>
/// What the tracker made of one frame: the faces it follows (a face lost for a moment is among them,
/// held and limited), the ids it stopped following since the previous result, and whether the finds of
/// a face search joined at this frame (searches run beside tracking, to find new faces).
/// </summary>
public sealed record FaceTrackingResult(
    TimeSpan Timestamp,
    int FrameWidth,
    int FrameHeight,
    IReadOnlyList<TrackedFace> Faces,
    IReadOnlyList<int> RemovedFaceIds,
    bool DetectorRan,
    FaceSessionState SessionState);
