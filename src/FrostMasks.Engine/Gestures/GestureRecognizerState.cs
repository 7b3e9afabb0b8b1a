namespace FrostMasks.Engine.Gestures;

/// <summary>Where a recognizer is in its life; the values are flags so callers can test several at once.</summary>
[Flags]
public enum GestureRecognizerState
{
    Possible = 1,
    Began = 2,
    Executing = 4,
    Ended = 8,
    EndPending = 16,
    Failed = 32,
}
