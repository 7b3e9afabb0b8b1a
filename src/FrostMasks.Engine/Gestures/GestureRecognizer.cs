using System.Numerics;
using FrostMasks.Engine.Input;

namespace FrostMasks.Engine.Gestures;

/// <summary>
/// Base of the touch-gesture recognizers. The kit hands it the touches it may track once per frame;
/// the base keeps focus (mean position of the tracked touches), start focus and velocity, and the
/// subclass decides the state. Every state change raises <see cref="StateUpdated"/>, on the main thread.
/// </summary>
public abstract class GestureRecognizer
{
    private readonly List<Touch> tracked = new();
    private readonly HashSet<GestureRecognizer> simultaneous = new();
    private readonly Queue<(float time, Vector2 focus)> history = new();
    private float clock;
    private bool hadTouches;
    private int[] lastIds = Array.Empty<int>();

    public GestureRecognizerState State { get; private set; } = GestureRecognizerState.Possible;

    public event Action<GestureRecognizer>? StateUpdated;

    public int MinimumNumberOfTouchesToTrack { get; set; } = 1;
    public int MaximumNumberOfTouchesToTrack { get; set; } = 1;

    public IReadOnlyList<Touch> CurrentTrackedTouches => tracked;

    /// <summary>Mean position of the tracked touches, screen pixels.</summary>
    public float FocusX { get; private set; }
    public float FocusY { get; private set; }
    /// <summary>Focus when the first touch of this sequence came down.</summary>
    public float StartFocusX { get; private set; }
    public float StartFocusY { get; private set; }
    /// <summary>Focus movement since the previous frame; zero in a frame where the tracked touches changed.</summary>
    public float DeltaX { get; private set; }
    public float DeltaY { get; private set; }
    /// <summary>Pixels per second over the last tenth of a second.</summary>
    public float VelocityX { get; private set; }
    public float VelocityY { get; private set; }

    public void AllowSimultaneousExecution(GestureRecognizer other)
    {
        if (other == this) return;
        simultaneous.Add(other);
        other.simultaneous.Add(this);
    }

    public bool RunsWith(GestureRecognizer other) => simultaneous.Contains(other);

    public bool IsActive => State is GestureRecognizerState.Began or GestureRecognizerState.Executing;

    /// <summary>Called by the kit every frame with the touches of the current (uncaptured) sequence.</summary>
    internal void Process(IReadOnlyList<Touch> touches, float dt, Func<GestureRecognizer, bool> mayBegin)
    {
        clock += dt;
        tracked.Clear();
        foreach (var t in touches)
            if (t.phase is not TouchPhase.Ended and not TouchPhase.Canceled && tracked.Count < MaximumNumberOfTouchesToTrack)
                tracked.Add(t);

        var ids = tracked.Select(t => t.fingerId).ToArray();
        bool sameTouches = ids.SequenceEqual(lastIds);
        lastIds = ids;

        if (tracked.Count > 0)
        {
            var focus = Vector2.Zero;
            foreach (var t in tracked) focus += t.position;
            focus /= tracked.Count;
            if (!hadTouches)
            {
                StartFocusX = focus.X; StartFocusY = focus.Y;
                history.Clear();
                DeltaX = DeltaY = 0;
            }
            else if (sameTouches)
            {
                DeltaX = focus.X - FocusX; DeltaY = focus.Y - FocusY;
            }
            else
            {
                // A finger came or went: the mean jumps, which is no movement of the hand.
                DeltaX = DeltaY = 0;
                history.Clear();
            }
            FocusX = focus.X; FocusY = focus.Y;
            history.Enqueue((clock, focus));
            while (history.Count > 2 && clock - history.Peek().time > 0.1f) history.Dequeue();
            var (t0, f0) = history.Peek();
            float span = clock - t0;
            if (span > 1e-5f) { VelocityX = (focus.X - f0.X) / span; VelocityY = (focus.Y - f0.Y) / span; }
            hadTouches = true;
        }
        else DeltaX = DeltaY = 0;

        bool ended = hadTouches && tracked.Count == 0;
        Evaluate(ended, sameTouches, mayBegin);

        if (ended)
        {
            hadTouches = false;
            if (State is not GestureRecognizerState.Possible) SetState(GestureRecognizerState.Possible, notify: false);
        }
    }

    /// <summary>The subclass moves the state; <paramref name="touchesEnded"/> is true in the frame the last tracked touch lifted.</summary>
    protected abstract void Evaluate(bool touchesEnded, bool sameTouches, Func<GestureRecognizer, bool> mayBegin);

    protected bool TouchCountInRange => tracked.Count >= MinimumNumberOfTouchesToTrack && tracked.Count <= MaximumNumberOfTouchesToTrack;

    protected void SetState(GestureRecognizerState state, bool notify = true)
    {
        State = state;
        if (notify) StateUpdated?.Invoke(this);
    }

    /// <summary>Ends an active gesture (raising Ended) or forgets a possible one.</summary>
    protected void EndIfActive()
    {
        if (IsActive) SetState(GestureRecognizerState.Ended);
        if (State != GestureRecognizerState.Failed) SetState(GestureRecognizerState.Possible, notify: false);
    }

    /// <summary>Begins (Began, then Executing in the same frame) when allowed next to the gestures already running.</summary>
    protected bool TryBegin(Func<GestureRecognizer, bool> mayBegin)
    {
        if (!mayBegin(this)) return false;
        SetState(GestureRecognizerState.Began);
        SetState(GestureRecognizerState.Executing);
        return true;
    }

    internal void Reset()
    {
        tracked.Clear();
        hadTouches = false;
        lastIds = Array.Empty<int>();
        if (IsActive) SetState(GestureRecognizerState.Ended);
        SetState(GestureRecognizerState.Possible, notify: false);
    }
}
