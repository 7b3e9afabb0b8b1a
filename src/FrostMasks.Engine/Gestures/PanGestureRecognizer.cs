namespace FrostMasks.Engine.Gestures;

/// <summary>Drag with one or more fingers; reports the focus movement per frame in <see cref="GestureRecognizer.DeltaX"/>/<see cref="GestureRecognizer.DeltaY"/>.</summary>
public sealed class PanGestureRecognizer : GestureRecognizer
{
    /// <summary>Pixels the focus must travel from its start before the pan begins.</summary>
    public float ThresholdUnits { get; set; } = 2f;

    public PanGestureRecognizer()
    {
        MinimumNumberOfTouchesToTrack = 1;
        MaximumNumberOfTouchesToTrack = 2;
    }

    protected override void Evaluate(bool touchesEnded, bool sameTouches, Func<GestureRecognizer, bool> mayBegin)
    {
        if (touchesEnded || !TouchCountInRange) { EndIfActive(); return; }
        if (IsActive)
        {
            if (DeltaX != 0 || DeltaY != 0) SetState(GestureRecognizerState.Executing);
            return;
        }
        float dx = FocusX - StartFocusX, dy = FocusY - StartFocusY;
        if (dx * dx + dy * dy >= ThresholdUnits * ThresholdUnits) TryBegin(mayBegin);
    }
}
