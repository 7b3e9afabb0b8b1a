namespace FrostMasks.Platform.WebView;

/// <summary>A protocol command that the browser refused, that timed out, or whose connection closed.</summary>
public sealed class DevToolsCommandException(string message) : Exception(message);
