namespace FrostMasks.App.filters.accessories;

/// <summary>
/// Watches one <see cref="BlendShapeRange"/> over successive face updates. It fires once when the value
/// has held for the range's detection count in a row, and fires again only after the value has left
/// the range, so a held expression does not retrigger every frame.
/// </summary>
public sealed class ExpressionRule
{
    private int run;
    private bool armed = true;

    public ExpressionRule(BlendShapeRange range) => Range = range;

    public BlendShapeRange Range { get; }
    public int consecutiveDetections => run;

    /// <summary>Feeds one scaled value; true when the range's action is due now.</summary>
    public bool Observe(float scaledValue)
    {
        if (!float.IsFinite(scaledValue) || !Range.Holds(scaledValue))
        {
            run = 0;
            armed = true;
            return false;
        }
        run++;
        if (!armed || run < Math.Max(1, Range.DetectionCount)) return false;
        armed = false;
        return true;
    }

    /// <summary>Forgets the run, as when the face is not tracked.</summary>
    public void Reset()
    {
        run = 0;
        armed = true;
    }
}
