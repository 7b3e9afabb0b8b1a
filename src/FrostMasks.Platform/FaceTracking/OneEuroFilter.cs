namespace FrostMasks.Platform.FaceTracking;

/// <summary>
/// The One-Euro low-pass filter (Casiez, Roussel, Vogel 2012): heavy smoothing while a value rests,
/// little lag while it moves fast, because the cut-off rises with the filtered speed.
/// </summary>
public sealed class OneEuroFilter
{
    private readonly double minCutoff;
    private readonly double beta;
    private readonly double derivativeCutoff;
    private double lastValue;
    private double lastDerivative;
    private double lastTime;
    private bool hasValue;

    /// <param name="minCutoff">cut-off in Hz while the value rests (lower: smoother, more lag)</param>
    /// <param name="beta">how much the cut-off rises per unit of speed (value units per second)</param>
    /// <param name="derivativeCutoff">cut-off in Hz of the speed estimate</param>
    public OneEuroFilter(double minCutoff, double beta, double derivativeCutoff = 1.0)
    {
        if (!(minCutoff > 0) || !(derivativeCutoff > 0) || beta < 0 || double.IsNaN(beta))
            throw new ArgumentOutOfRangeException(nameof(minCutoff), "cut-offs must be positive and beta not negative");
        this.minCutoff = minCutoff;
        this.beta = beta;
        this.derivativeCutoff = derivativeCutoff;
    }

    public bool HasValue => hasValue;

    /// <summary>
    /// Filters one sample taken at <paramref name="timeSeconds"/>. A sample that is not later than the
    /// previous one (a repeated or reordered frame) returns the previous output unchanged; a non-finite
    /// sample is ignored the same way.
    /// </summary>
    public double Filter(double value, double timeSeconds)
    {
        if (!double.IsFinite(value) || !double.IsFinite(timeSeconds))
            return hasValue ? lastValue : value;
        if (!hasValue)
        {
            lastValue = value;
            lastDerivative = 0;
            lastTime = timeSeconds;
            hasValue = true;
            return value;
        }
        double dt = timeSeconds - lastTime;
        if (dt <= 0)
            return lastValue;

        double derivative = (value - lastValue) / dt;
        lastDerivative += Alpha(derivativeCutoff, dt) * (derivative - lastDerivative);
        double cutoff = minCutoff + beta * Math.Abs(lastDerivative);
        lastValue += Alpha(cutoff, dt) * (value - lastValue);
        lastTime = timeSeconds;
        return lastValue;
    }

    public void Reset() => hasValue = false;

    private static double Alpha(double cutoff, double dt)
    {
        double tau = 1.0 / (2 * Math.PI * cutoff);
        return 1.0 / (1.0 + tau / dt);
    }
}
