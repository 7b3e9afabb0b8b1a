namespace FrostMasks.Platform.FaceTracking;

/// <summary>Settings of <see cref="MediaPipeFaceTracker"/>; the defaults suit a webcam at 640 × 480, 30 fps.</summary>
public sealed record FaceTrackerOptions
{
    /// <summary>Where the model files are; null looks in the usual places (<see cref="FaceModelFiles.FindDefault"/>).</summary>
    public string? ModelDirectory { get; init; }

    /// <summary>Faces followed at most: a family or a group of friends in front of one camera.</summary>
    public int MaximumFaceCount { get; init; } = 8;

    /// <summary>Look with the full-range detector too (when its model is installed), for faces a few metres away.</summary>
    public bool UseFullRangeDetector { get; init; } = true;

    /// <summary>
    /// Detector confidence from which a find is looked at. Low, since faces far away or cut tightly score
    /// 0.3-0.4; the landmark model then tells faces (near 1) from the rest (near 0).
    /// </summary>
    public float DetectionScore { get; init; } = 0.3f;

    /// <summary>Side in frame pixels below which a find is not taken for a new face.</summary>
    public float MinimumFaceSize { get; init; } = 24f;

    /// <summary>Search overlapping tiles of the frame as well as the whole, for faces too small for the detectors' input.</summary>
    public bool SearchTiles { get; init; } = true;

    /// <summary>Detector confidence that makes a find a face even when the landmark model doubts it.</summary>
    public float SureDetectionScore { get; init; } = 0.5f;

    /// <summary>Landmark-model confidence from which a fit is a face on its own word.</summary>
    public float PresenceToKeep { get; init; } = 0.5f;

    /// <summary>
    /// The landmark model scores a face turned well away or looking down low; such a fit still counts
    /// from this confidence while a detector vouches for it (a detection there, recently). Below it
    /// nothing is a face: fits on walls and fabric score near zero.
    /// </summary>
    public float PresenceFloor { get; init; } = 0.2f;

    /// <summary>Seconds a detection vouches for a low-confidence face.</summary>
    public double ConfirmationSeconds { get; init; } = 1.0;

    /// <summary>
    /// Seconds a lost face is held at its last place, reported as limited, before it is removed; found
    /// again within them it keeps its id (a hand passing in front, a blurred frame).
    /// </summary>
    public double HoldLostSeconds { get; init; } = 0.5;

    /// <summary>Confidence from which a face counts as fully tracked rather than limited.</summary>
    public float PresenceForTracking { get; init; } = 0.8f;

    /// <summary>Share of the face mesh that must lie inside the frame for full tracking.</summary>
    public float InsideShareForTracking { get; init; } = 0.8f;

    /// <summary>While fewer than the maximum faces are followed, look for new ones every this many frames (beside tracking).</summary>
    public int DetectionIntervalFrames { get; init; } = 10;

    /// <summary>Seconds between searches while no face is followed (the first comes at once).</summary>
    public double EmptySearchSeconds { get; init; } = 0.1;

    /// <summary>Horizontal field of view of the camera, for the head pose's distance.</summary>
    public float HorizontalFieldOfViewDegrees { get; init; } = 60f;

    /// <summary>One-Euro smoothing of landmark pixels (cut-off Hz at rest, rise per pixel a second).</summary>
    public double LandmarkMinCutoff { get; init; } = 1.5;
    public double LandmarkBeta { get; init; } = 0.02;

    /// <summary>One-Euro smoothing of blend-shape coefficients.</summary>
    public double BlendShapeMinCutoff { get; init; } = 3.0;
    public double BlendShapeBeta { get; init; } = 1.0;

    /// <summary>Frames of a new face that its neutral expression is learnt from.</summary>
    public int NeutralSampleCount { get; init; } = NeutralExpression.DefaultSampleCount;

    /// <summary>
    /// Threads OpenCV may use inside one model run (a process-wide OpenCV setting, applied when the models
    /// load; 0 leaves it alone). The tracker already fits faces in parallel, and OpenCV's own pool mostly
    /// contends with that: measured here, four faces take about 6 ms with one thread per run, 10-12 ms with 15.
    /// </summary>
    public int OpenCvThreadCount { get; init; } = 1;

    /// <summary>Where diagnostic lines go; the host points it at the app's log.</summary>
    public Action<string> Log { get; init; } = line => Console.Error.WriteLine(line);

    /// <summary>Where results and state changes are raised: the host's dispatcher; null raises them on the tracker's thread.</summary>
    public Action<Action>? EventDispatcher { get; init; }
}
