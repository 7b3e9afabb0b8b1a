namespace FrostMasks.Platform.Ports;

public enum WebViewState
{
    /// <summary>The page is being set up; calls are queued.</summary>
    Opening,
    Open,
    Closed,
}
