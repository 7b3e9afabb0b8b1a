/*
 * Names swipe directions; Any, the default value, switches off direction filtering.
 */
namespace FrostMasks.Engine.Gestures;

public enum SwipeGestureRecognizerDirection
{
    Any,
    Left,
    Right,
    Up,
    Down,
}
