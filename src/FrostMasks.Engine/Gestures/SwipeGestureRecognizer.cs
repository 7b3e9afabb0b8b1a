namespace FrostMasks.Engine.Gestures;

/// <summary>
/// A quick flick: ends (state Ended, once) when the finger lifts after travelling far and fast enough
/// in the wanted direction. <see cref="GestureRecognizer.FocusX"/>/<see cref="GestureRecognizer.FocusY"/> are then the end point.
/// </summary>
public sealed class SwipeGestureRecognizer : GestureRecognizer
{
    public SwipeGestureRecognizerDirection Direction { get; set; } = SwipeGestureRecognizerDirection.Any;

    /// <summary>How many times the main axis must exceed the other axis; 1 accepts any diagonal.</summary>
    public float DirectionThreshold { get; set; } = 1.5f;

    public float MinimumDistanceUnits { get; set; } = 40f;

    /// <summary>Pixels per second at release.</summary>
    public float MinimumSpeedUnits { get; set; } = 300f;

    public SwipeGestureRecognizerDirection EndDirection { get; private set; }

    protected override void Evaluate(bool touchesEnded, bool sameTouches, Func<GestureRecognizer, bool> mayBegin)
    {
        if (!touchesEnded) return;
        float dx = FocusX - StartFocusX, dy = FocusY - StartFocusY;
        float speed = MathF.Sqrt(VelocityX * VelocityX + VelocityY * VelocityY);
        if (dx * dx + dy * dy < MinimumDistanceUnits * MinimumDistanceUnits || speed < MinimumSpeedUnits) return;
        float ax = MathF.Abs(dx), ay = MathF.Abs(dy);
        bool horizontal = ax >= ay;
        float major = horizontal ? ax : ay, minor = horizontal ? ay : ax;
        if (minor > 0 && major / minor < DirectionThreshold) return;
        EndDirection = horizontal ? (dx < 0 ? SwipeGestureRecognizerDirection.Left : SwipeGestureRecognizerDirection.Right)
                                  : (dy < 0 ? SwipeGestureRecognizerDirection.Down : SwipeGestureRecognizerDirection.Up);
        if (Direction != SwipeGestureRecognizerDirection.Any && Direction != EndDirection) return;
        SetState(GestureRecognizerState.Ended);
    }
}
