/*
 * Maps a mouthPucker coefficient of 50 to 100 to StartReaction, and supplies the waiter coroutine
 * that ends the reaction by hiding filterObj.
 */
using System.Collections;
using FrostMasks.App.filters.accessories;
using FrostMasks.Engine.Routines;
using FrostMasks.Platform.FaceTracking;

namespace FrostMasks.App.filters.detectors;

/// <summary>Reacts to a kiss: puckered lips.</summary>
public sealed class ARKissDetectionManager : ARExpressionDetector
{
    protected override IEnumerable<BlendShapeRange> DefaultRanges() =>
        [new BlendShapeRange(BlendShapeLocationEnum.mouthPucker, 50f, 100f, 4, new ActionExecutor(nameof(StartReaction)))];

    public override IEnumerator waiter()
    {
        Log.Write("Besos wait Start");
        yield return new WaitForSeconds(ReactionLength());
        Log.Write("Besos wait Start");
        filterObj?.SetActive(false);
        Log.Write("DaBesos OFF");
        // AnimationStarted stays set for 0.2 s after the object is hidden, so the two never change
        // together.
        yield return new WaitForSeconds(0.2f);
        AnimationStarted = false;
    }
}
