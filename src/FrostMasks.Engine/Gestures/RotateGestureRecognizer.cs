/*
 * Measures the angle of the line between two touches and reports how far it turned since the last
 * evaluation. The first evaluation with two touches, or with a changed pair, only stores that
 * angle as a baseline. Later ones publish the difference and, while the gesture is inactive,
 * compare the net turn since the baseline with the threshold before calling TryBegin.
 */
namespace FrostMasks.Engine.Gestures;

/// <summary>Two-finger turn; <see cref="RotationRadiansDelta"/> is this frame's turn, counter-clockwise positive.</summary>
public sealed class RotateGestureRecognizer : GestureRecognizer
{
    private float startAngle, lastAngle;
    private bool measuring;

    /// <summary>Radians the finger line must turn before the gesture begins.</summary>
    public float AngleThreshold { get; set; } = 0.035f;

    public float RotationRadiansDelta { get; private set; }

    public RotateGestureRecognizer()
    {
        MinimumNumberOfTouchesToTrack = 2;
        MaximumNumberOfTouchesToTrack = 2;
    }

    protected override void Evaluate(bool touchesEnded, bool sameTouches, Func<GestureRecognizer, bool> mayBegin)
    {
        RotationRadiansDelta = 0;
        if (touchesEnded || !TouchCountInRange) { measuring = false; EndIfActive(); return; }
        var a = CurrentTrackedTouches[0].position;
        var b = CurrentTrackedTouches[1].position;
        float angle = MathF.Atan2(b.Y - a.Y, b.X - a.X);
        if (!measuring || !sameTouches)
        {
            measuring = true;
            startAngle = lastAngle = angle;
            return;
        }
        // The angle jumps at plus or minus pi, so crossing it needs wrapping: from 3.1 to -3.1 the
        // raw difference is -6.2, which becomes about 0.083.
        RotationRadiansDelta = Wrap(angle - lastAngle);
        lastAngle = angle;
        if (IsActive) { SetState(GestureRecognizerState.Executing); return; }
        if (MathF.Abs(Wrap(angle - startAngle)) >= AngleThreshold) TryBegin(mayBegin);
    }

    private static float Wrap(float a)
    {
        while (a > MathF.PI) a -= 2 * MathF.PI;
        while (a < -MathF.PI) a += 2 * MathF.PI;
        return a;
    }
}
