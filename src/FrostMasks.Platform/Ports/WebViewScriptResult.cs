namespace FrostMasks.Platform.Ports;

/// <summary>The outcome of a script run in a page: its value as JSON, or the error it raised.</summary>
public sealed record WebViewScriptResult(bool Succeeded, string? ValueJson, string? Error)
{
    public static WebViewScriptResult Failure(string error) => new(false, null, error);
}
