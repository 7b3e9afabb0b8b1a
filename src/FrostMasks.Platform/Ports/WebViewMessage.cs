namespace FrostMasks.Platform.Ports;

/// <summary>A call from page script: the function's name and the text it was given.</summary>
public sealed record WebViewMessage(string BindingName, string Message);
