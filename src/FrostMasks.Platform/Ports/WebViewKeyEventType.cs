namespace FrostMasks.Platform.Ports;

public enum WebViewKeyEventType
{
    /// <summary>A key went down; with <see cref="WebViewKeyEvent.Text"/> it also types that text.</summary>
    Down,
    Up,
    /// <summary>Types <see cref="WebViewKeyEvent.Text"/> without a key press (text input from the window).</summary>
    Char,
}
