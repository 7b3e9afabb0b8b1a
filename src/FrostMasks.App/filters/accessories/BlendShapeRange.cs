using FrostMasks.Platform.FaceTracking;

namespace FrostMasks.App.filters.accessories;

/// <summary>
/// One expression condition: the coefficient <see cref="BlendShape"/>, scaled by the detector's
/// coefficient scale, lies within [<see cref="LowBound"/>, <see cref="UpperBound"/>] for
/// <see cref="DetectionCount"/> face updates in a row; then <see cref="Action"/> runs.
/// </summary>
public sealed record BlendShapeRange(
    BlendShapeLocationEnum BlendShape,
    float LowBound,
    float UpperBound,
    int DetectionCount,
    ActionExecutor Action)
{
    public bool Holds(float scaledValue) => scaledValue >= LowBound && scaledValue <= UpperBound;
}
