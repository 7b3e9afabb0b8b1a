/*
 * Modifier keys held with a key event, one bit each so they combine: Ctrl with Shift is 2 | 8 =
 * 10.
 */
namespace FrostMasks.Platform.Ports;

[Flags]
public enum WebViewKeyModifiers
{
    None = 0,
    Alt = 1,
    Ctrl = 2,
    Meta = 4,
    Shift = 8,
}
