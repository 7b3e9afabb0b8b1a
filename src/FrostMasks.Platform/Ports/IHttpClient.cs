namespace FrostMasks.Platform.Ports;

/// <summary>HTTP GET as the app's components use it: the body as text, and whether the request failed.</summary>
public interface IHttpClient
{
    /// <summary>Never throws for network or server trouble: the reply says it failed and why.</summary>
    Task<HttpTextReply> GetTextAsync(string url, CancellationToken cancellationToken = default);
}
