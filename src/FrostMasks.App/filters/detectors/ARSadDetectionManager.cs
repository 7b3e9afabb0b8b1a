using FrostMasks.App.filters.accessories;
using FrostMasks.Platform.FaceTracking;

namespace FrostMasks.App.filters.detectors;

/// <summary>Reacts to a sad face: the mouth corners drop.</summary>
public sealed class ARSadDetectionManager : ARExpressionDetector
{
    protected override IEnumerable<BlendShapeRange> DefaultRanges() => Both(BlendShapeLocationEnum.mouthFrown_L, BlendShapeLocationEnum.mouthFrown_R, 45f, 4);
}
