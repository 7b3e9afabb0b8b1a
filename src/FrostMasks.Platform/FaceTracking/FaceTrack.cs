using System.Numerics;

namespace FrostMasks.Platform.FaceTracking;

/// <summary>What the tracker remembers of one followed face between frames.</summary>
internal sealed class FaceTrack
{
    private readonly OneEuroFilter[] landmarkFilters;
    private readonly OneEuroFilter[] blendShapeFilters;

    public FaceTrack(int id, FaceTrackerOptions options)
    {
        Id = id;
        landmarkFilters = new OneEuroFilter[FaceLandmarkIndex.Count * 3];
        for (int i = 0; i < landmarkFilters.Length; i++)
            landmarkFilters[i] = new OneEuroFilter(options.LandmarkMinCutoff, options.LandmarkBeta);
        blendShapeFilters = new OneEuroFilter[BlendShapeEstimator.SlotCount];
        for (int i = 0; i < blendShapeFilters.Length; i++)
            blendShapeFilters[i] = new OneEuroFilter(options.BlendShapeMinCutoff, options.BlendShapeBeta);
        Neutral = new NeutralExpression(options.NeutralSampleCount);
    }

    public int Id { get; }

    /// <summary>Where to look for this face in the next frame.</summary>
    public FaceRegion Region { get; set; }

    public float Presence { get; set; }

    public Vector3[] Landmarks { get; set; } = [];

    public FacePose? Pose { get; set; }

    /// <summary>When the face was lost (tracker seconds); null while it is followed.</summary>
    public double? LostAt { get; set; }

    /// <summary>When a detector last found a face where this one is.</summary>
    public double ConfirmedAt { get; set; }

    /// <summary>What was last said of this face, shown again while it is briefly lost.</summary>
    public TrackedFace? LastSeen { get; set; }

    /// <summary>This frame's description, made on the thread that fitted the face; null when the fit lost it.</summary>
    public TrackedFace? Described { get; set; }

    public NeutralExpression Neutral { get; }

    public Vector3[] SmoothLandmarks(Vector3[] raw, double seconds)
    {
        var smooth = new Vector3[raw.Length];
        for (int i = 0; i < raw.Length; i++)
            smooth[i] = new Vector3(
                (float)landmarkFilters[3 * i].Filter(raw[i].X, seconds),
                (float)landmarkFilters[3 * i + 1].Filter(raw[i].Y, seconds),
                (float)landmarkFilters[3 * i + 2].Filter(raw[i].Z, seconds));
        return smooth;
    }

    public float[] SmoothBlendShapes(float[] raw, double seconds)
    {
        var smooth = new float[raw.Length];
        for (int i = 0; i < raw.Length; i++)
            smooth[i] = Math.Clamp((float)blendShapeFilters[i].Filter(raw[i], seconds), 0f, 1f);
        return smooth;
    }

    /// <summary>After a jump back in time the filters would freeze on their old samples: start them afresh.</summary>
    public void RestartSmoothing()
    {
        foreach (var f in landmarkFilters) f.Reset();
        foreach (var f in blendShapeFilters) f.Reset();
    }
}
