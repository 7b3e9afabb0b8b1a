using FrostMasks.App.filters.accessories;
using FrostMasks.Platform.FaceTracking;

namespace FrostMasks.App.filters.detectors;

/// <summary>Reacts to a smile: either mouth corner lifted.</summary>
public sealed class ARSmileDetectionManager : ARExpressionDetector
{
    protected override IEnumerable<BlendShapeRange> DefaultRanges() => Both(BlendShapeLocationEnum.mouthSmile_L, BlendShapeLocationEnum.mouthSmile_R, 45f, 3);
}
