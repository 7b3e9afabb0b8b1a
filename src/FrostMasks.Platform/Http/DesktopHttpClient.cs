using System.Net.Http;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Http;

/// <summary>
/// GET over <see cref="HttpClient"/> with a connect and a whole-request time-out, so a dead server never
/// leaves a caller waiting for the default 100 seconds.
/// </summary>
public sealed class DesktopHttpClient : IHttpClient, IDisposable
{
    /// <summary>Replies larger than this are refused: the app only ever reads small JSON documents.</summary>
    public const long MaxBodyBytes = 1024 * 1024;

    private readonly HttpClient client;

    /// <param name="secret">Sent to its own server only, on every request there.</param>
    public DesktopHttpClient(TimeSpan? requestTimeout = null, TimeSpan? connectTimeout = null, ServerSecret? secret = null)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = connectTimeout ?? TimeSpan.FromSeconds(5),
            // A redirect could carry the secret header to another host; the app's own server never redirects.
            AllowAutoRedirect = secret is null,
            MaxAutomaticRedirections = 5,
        };
        client = new HttpClient(secret is null ? handler : secret.Handler(handler))
        {
            Timeout = requestTimeout ?? TimeSpan.FromSeconds(15),
            MaxResponseContentBufferSize = MaxBodyBytes,
        };
    }

    public async Task<HttpTextReply> GetTextAsync(string url, CancellationToken cancellationToken = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return HttpTextReply.Failed("not an http(s) address: " + url);
        try
        {
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
            var body = await BoundedBody.ReadTextAsync(response.Content, MaxBodyBytes, cancellationToken).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            return response.IsSuccessStatusCode
                ? HttpTextReply.Ok(status, body)
                : HttpTextReply.Failed($"HTTP/1.1 {status} {response.ReasonPhrase}", status, body);
        }
        catch (TaskCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return HttpTextReply.Failed($"Request timeout after {client.Timeout.TotalSeconds:0} s");
        }
        catch (OperationCanceledException)
        {
            return HttpTextReply.Failed("Request aborted");
        }
        catch (HttpRequestException e)
        {
            return HttpTextReply.Failed(e.InnerException?.Message ?? e.Message);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            return HttpTextReply.Failed(e.Message);
        }
    }

    public void Dispose() => client.Dispose();
}
