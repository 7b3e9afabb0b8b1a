/*
 * Compares the distance between two touches with the previous one and reports the ratio. A new or
 * changed pair only sets the baseline, so swapping fingers causes no jump in scale. Until the
 * gesture is active, the net change since that baseline decides when TryBegin is called.
 */
using System.Numerics;

namespace FrostMasks.Engine.Gestures;

/// <summary>Two-finger pinch; <see cref="ScaleMultiplier"/> is this frame's finger distance over the last frame's.</summary>
public sealed class ScaleGestureRecognizer : GestureRecognizer
{
    private float startDistance, lastDistance;
    private bool measuring;

    /// <summary>Pixels the finger distance must change before the pinch begins.</summary>
    public float ThresholdUnits { get; set; } = 3f;

    public float ScaleMultiplier { get; private set; } = 1f;

    public ScaleGestureRecognizer()
    {
        MinimumNumberOfTouchesToTrack = 2;
        MaximumNumberOfTouchesToTrack = 2;
    }

    protected override void Evaluate(bool touchesEnded, bool sameTouches, Func<GestureRecognizer, bool> mayBegin)
    {
        ScaleMultiplier = 1f;
        if (touchesEnded || !TouchCountInRange) { measuring = false; EndIfActive(); return; }
        float distance = Vector2.Distance(CurrentTrackedTouches[0].position, CurrentTrackedTouches[1].position);
        if (!measuring || !sameTouches)
        {
            measuring = true;
            startDistance = lastDistance = distance;
            return;
        }
        // Going from 100 to 110 pixels gives 1.1; when the fingers were nearly on one point, the
        // multiplier stays 1 to avoid a huge or infinite ratio.
        if (lastDistance > 1e-3f) ScaleMultiplier = distance / lastDistance;
        lastDistance = distance;
        if (IsActive) { SetState(GestureRecognizerState.Executing); return; }
        if (MathF.Abs(distance - startDistance) >= ThresholdUnits) TryBegin(mayBegin);
    }
}
