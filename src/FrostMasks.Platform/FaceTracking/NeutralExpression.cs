namespace FrostMasks.Platform.FaceTracking;

/// <summary>
/// One person's resting face, learnt as the median of the first frames of their track (people look at
/// the camera calmly when a filter starts). No stand-in is used before that: the canonical face's
/// proportions differ from a real person's by more than a smile does.
/// </summary>
public sealed class NeutralExpression
{
    public const int DefaultSampleCount = 20;

    private readonly int sampleCount;
    private readonly List<FaceExpressionMetrics> samples = new();

    public NeutralExpression(int sampleCount = DefaultSampleCount)
    {
        if (sampleCount < 1) throw new ArgumentOutOfRangeException(nameof(sampleCount));
        this.sampleCount = sampleCount;
    }

    /// <summary>Null until enough frames have been seen.</summary>
    public FaceExpressionMetrics? Baseline { get; private set; }

    public void Observe(FaceExpressionMetrics metrics)
    {
        if (Baseline is not null) return;
        samples.Add(metrics);
        if (samples.Count < sampleCount) return;
        Baseline = FaceExpressionMetrics.Median(samples);
        samples.Clear();
    }

    public void Reset()
    {
        samples.Clear();
        Baseline = null;
    }
}
