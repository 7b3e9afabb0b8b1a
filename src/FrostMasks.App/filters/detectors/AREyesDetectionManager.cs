using FrostMasks.App.filters.accessories;
using FrostMasks.Platform.FaceTracking;

namespace FrostMasks.App.filters.detectors;

/// <summary>Reacts to a eyes: a wink or closed eyes held longer than a blink.</summary>
public sealed class AREyesDetectionManager : ARExpressionDetector
{
    protected override IEnumerable<BlendShapeRange> DefaultRanges() => Both(BlendShapeLocationEnum.eyeBlink_L, BlendShapeLocationEnum.eyeBlink_R, 70f, 6);
}
