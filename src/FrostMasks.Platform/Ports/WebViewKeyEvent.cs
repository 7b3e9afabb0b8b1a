namespace FrostMasks.Platform.Ports;

/// <summary>
/// A key for the page, named as the DOM names it: <paramref name="Key"/> "a", "Enter", "ArrowLeft";
/// <paramref name="Code"/> "KeyA", "Enter"; <paramref name="WindowsVirtualKeyCode"/> lets editing keys
/// (Backspace = 8, Enter = 13, arrows 37–40) act in text fields.
/// </summary>
public sealed record WebViewKeyEvent(
    WebViewKeyEventType Type,
    string Key,
    string Code = "",
    string? Text = null,
    int WindowsVirtualKeyCode = 0,
    WebViewKeyModifiers Modifiers = WebViewKeyModifiers.None);
