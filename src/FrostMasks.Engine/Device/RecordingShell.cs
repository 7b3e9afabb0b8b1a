namespace FrostMasks.Engine.Device;

/// <summary>A shell that only records what was asked of it; for tests and headless runs.</summary>
public sealed class RecordingShell : ISystemShell
{
    public readonly List<string> OpenedUrls = new();
    public string Clipboard = "";

    public bool OpenUrl(string url) { OpenedUrls.Add(url); return true; }
    public void SetClipboardText(string text) => Clipboard = text;
    public string GetClipboardText() => Clipboard;
}
