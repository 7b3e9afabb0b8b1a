using FrostMasks.App.filters.accessories;
using FrostMasks.Platform.FaceTracking;

namespace FrostMasks.App.filters.detectors;

/// <summary>Shows its object while the mouth is open and hides it when the mouth closes.</summary>
public sealed class ARJawOpenDetectionManager : ARExpressionDetector
{
    protected override IEnumerable<BlendShapeRange> DefaultRanges() =>
    [
        new BlendShapeRange(BlendShapeLocationEnum.jawOpen, 35f, 100f, 2, new ActionExecutor(nameof(ShowFilterObject))),
        new BlendShapeRange(BlendShapeLocationEnum.jawOpen, 0f, 20f, 2, new ActionExecutor(nameof(HideFilterObject))),
    ];
}
