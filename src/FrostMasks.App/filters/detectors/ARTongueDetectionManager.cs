using FrostMasks.App.filters.accessories;
using FrostMasks.Platform.FaceTracking;

namespace FrostMasks.App.filters.detectors;

/// <summary>
/// Shows its object while the tongue is out. The desktop tracker's face mesh carries no tongue, so its
/// tongue coefficient stays 0 and this rule only fires with a tracker that measures it.
/// </summary>
public sealed class ARTongueDetectionManager : ARExpressionDetector
{
    protected override IEnumerable<BlendShapeRange> DefaultRanges() =>
    [
        new BlendShapeRange(BlendShapeLocationEnum.tongueOut, 40f, 100f, 3, new ActionExecutor(nameof(ShowFilterObject))),
        new BlendShapeRange(BlendShapeLocationEnum.tongueOut, 0f, 20f, 3, new ActionExecutor(nameof(HideFilterObject))),
    ];
}
