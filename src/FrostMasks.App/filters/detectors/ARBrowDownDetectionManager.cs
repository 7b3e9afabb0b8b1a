/*
 * Gives the base detector one rule per brow: a scaled coefficient of 50 to 100 for four updates
 * starts the reaction.
 */
using FrostMasks.App.filters.accessories;
using FrostMasks.Platform.FaceTracking;

namespace FrostMasks.App.filters.detectors;

/// <summary>Reacts to a brows lowered.</summary>
public sealed class ARBrowDownDetectionManager : ARExpressionDetector
{
    protected override IEnumerable<BlendShapeRange> DefaultRanges() => Both(BlendShapeLocationEnum.browDown_L, BlendShapeLocationEnum.browDown_R, 50f, 4);
}
