using System.Net.Http;

namespace FrostMasks.Platform.Http;

/// <summary>
/// A secret header the app sends to one server only (the ad server it runs itself), so that server can
/// tell the app from any other local program. Requests to any other origin, redirects included, go
/// without it.
/// </summary>
public sealed record ServerSecret(Uri Server, string HeaderName, string Value)
{
    public bool AppliesTo(Uri? uri) =>
        uri is not null && Uri.Compare(uri, Server, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;

    /// <summary>A handler that adds the header to requests for <see cref="Server"/>.</summary>
    public DelegatingHandler Handler(HttpMessageHandler inner) => new Adding(this, inner);

    /// <summary>An HTTP client that carries the secret to its server.</summary>
    public HttpClient Client(TimeSpan timeout) => new(Handler(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5) })) { Timeout = timeout };

    private sealed class Adding(ServerSecret secret, HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            request.Headers.Remove(secret.HeaderName);
            if (secret.AppliesTo(request.RequestUri)) request.Headers.TryAddWithoutValidation(secret.HeaderName, secret.Value);
            return base.SendAsync(request, cancellationToken);
        }
    }
}
