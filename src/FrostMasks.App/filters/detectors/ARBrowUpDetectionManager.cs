using FrostMasks.App.filters.accessories;
using FrostMasks.Platform.FaceTracking;

namespace FrostMasks.App.filters.detectors;

/// <summary>Reacts to raised brows: the inner brows, or either outer brow.</summary>
public sealed class ARBrowUpDetectionManager : ARExpressionDetector
{
    protected override IEnumerable<BlendShapeRange> DefaultRanges() =>
        Both(BlendShapeLocationEnum.browOuterUp_L, BlendShapeLocationEnum.browOuterUp_R, 50f, 3)
            .Prepend(new BlendShapeRange(BlendShapeLocationEnum.browInnerUp, 45f, 100f, 3, new ActionExecutor(nameof(StartReaction))));
}
