/*
 * Names a single mouse button, not a combinable set; None is 0, so an unset value means no button.
 */
namespace FrostMasks.Platform.Ports;

public enum WebViewMouseButton
{
    None,
    Left,
    Middle,
    Right,
}
