namespace FrostMasks.Engine.Device;

/// <summary>The desktop's shell services: links, the clipboard.</summary>
public interface ISystemShell
{
    /// <summary>Opens a web page or other link in the user's default program; false when it could not.</summary>
    bool OpenUrl(string url);
    void SetClipboardText(string text);
    string GetClipboardText();
}
