/*
 * Turns each demand call into one HTTP GET and its JSON answer into a reply object. The three
 * request methods build an escaped query, send it through GetAsync and read the fields they need.
 * GetAsync limits the body size and turns HTTP errors, timeouts and malformed JSON into an error
 * text, which the callers map to a failed reply. Cancellation through the caller's own token still
 * surfaces as an exception.
 */
using System.Text.Json.Nodes;
using FrostMasks.Platform.Http;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Ads.Sandbox;

/// <summary>Ad demand from the ad server's sandbox over HTTP ("/sandbox/init", "/sandbox/consent", "/sandbox/ad").</summary>
public sealed class SandboxAdDemandClient : IAdDemandSource, IDisposable
{
    /// <summary>An ad answer is a small JSON object; anything larger is refused unread.</summary>
    public const long MaxReplyBytes = 64 * 1024;

    private readonly HttpClient http;
    /// <summary>
    /// True when the constructor made the client; only then does this class set its timeout and
    /// dispose it.
    /// </summary>
    private readonly bool ownsClient;
    private readonly Uri baseUrl;

    /// <param name="baseUrl">The ad server, for example http://127.0.0.1:41234/.</param>
    /// <param name="timeout">Longest wait for one answer; the sandbox's own latency counts against it.</param>
    public SandboxAdDemandClient(Uri baseUrl, TimeSpan? timeout = null, HttpClient? http = null)
    {
        this.baseUrl = baseUrl.AbsoluteUri.EndsWith('/') ? baseUrl : new Uri(baseUrl.AbsoluteUri + "/");
        ownsClient = http is null;
        this.http = http ?? new HttpClient();
        // A client passed in keeps its own timeout, and the timeout argument is then ignored.
        if (ownsClient) this.http.Timeout = timeout ?? TimeSpan.FromSeconds(40);
    }

    public async Task<AdSdkStartReply> StartAsync(string network, string appId, CancellationToken cancellationToken = default)
    {
        var (reply, error) = await GetAsync($"sandbox/init?network={E(network)}&app={E(appId)}", cancellationToken);
        if (reply is null) return new AdSdkStartReply(false, error);
        // A missing "ok" counts as a refusal, with "start refused" as the reason if the server
        // gives none.
        return reply["ok"]?.GetValue<bool>() == true
            ? new AdSdkStartReply(true, "")
            : new AdSdkStartReply(false, reply["error"]?.ToString() ?? "start refused");
    }

    public async Task<ConsentInfoReply> GetConsentInfoAsync(string network, string country, CancellationToken cancellationToken = default)
    {
        var (reply, error) = await GetAsync($"sandbox/consent?network={E(network)}&country={E(country)}", cancellationToken);
        if (reply is null) return new ConsentInfoReply(false, false, error);
        // An "error" field wins over the other fields, even if "required" is also present.
        if (reply["error"] is { } e) return new ConsentInfoReply(false, false, e.ToString());
        return new ConsentInfoReply(reply["required"]?.GetValue<bool>() == true, reply["formAvailable"]?.GetValue<bool>() == true, "");
    }

    public async Task<AdDemandReply> RequestAdAsync(AdDemandRequest request, CancellationToken cancellationToken = default)
    {
        // The "extra." prefix keeps extras apart from network, format and unit; kw with "ice,ski"
        // becomes "&extra.kw=ice%2Cski".
        var query = $"sandbox/ad?network={E(request.Network)}&format={E(request.Format)}&unit={E(request.AdUnitId)}"
            + string.Concat(request.Extras.Select(x => $"&extra.{E(x.Key)}={E(x.Value)}"));
        var (reply, error) = await GetAsync(query, cancellationToken);
        // Relies on GetAsync starting its text with "HTTP" and the status code: 400 means the
        // request was wrong, while 404, 500 or a timeout count as network errors.
        if (reply is null)
            return new AdDemandReply(error.StartsWith("HTTP 400", StringComparison.Ordinal) ? AdDemandOutcome.InvalidRequest : AdDemandOutcome.NetworkError, error);
        // A missing "fill" is treated as no fill, not as a failure.
        if (reply["fill"]?.GetValue<bool>() != true)
            return new AdDemandReply(AdDemandOutcome.NoFill, reply["error"]?.ToString() ?? "No fill.");
        var extras = new Dictionary<string, string>();
        if (reply["extras"] is JsonObject x)
            foreach (var (k, v) in x) extras[k] = v?.ToString() ?? "";
        // Missing fields fall back to an empty string or 0, so a sparse answer still gives a
        // filled ad.
        return new AdDemandReply(AdDemandOutcome.Filled, "")
        {
            AdId = Text(reply, "adId"),
            NetworkName = Text(reply, "networkName"),
            Title = Text(reply, "title"),
            Body = Text(reply, "body"),
            CountdownSeconds = reply["countdownSeconds"]?.GetValue<int>() ?? 0,
            RewardType = Text(reply, "rewardType"),
            RewardAmount = reply["rewardAmount"]?.GetValue<int>() ?? 0,
            ValueMicros = reply["valueMicros"]?.GetValue<long>() ?? 0,
            Currency = Text(reply, "currency"),
            Extras = extras,
        };
    }

    /// <summary>
    /// Gives either an object with an empty error, or null with the reason; callers test Reply for
    /// null.
    /// </summary>
    private async Task<(JsonObject? Reply, string Error)> GetAsync(string relative, CancellationToken cancellationToken)
    {
        try
        {
            // Returns after the headers, so the body is not buffered before BoundedBody applies
            // its limit.
            using var response = await http.GetAsync(new Uri(baseUrl, relative), HttpCompletionOption.ResponseHeadersRead, cancellationToken);
            if (!response.IsSuccessStatusCode)
            {
                string text;
                // An oversized error page must not hide the status code, so the exception's
                // message takes the place of the excerpt.
                try { text = BoundedBody.Excerpt(await BoundedBody.ReadTextAsync(response.Content, MaxReplyBytes, cancellationToken)); }
                catch (ReplyTooLargeException e) { text = e.Message; }
                return (null, $"HTTP {(int)response.StatusCode}: {text}");
            }
            var node = JsonNode.Parse(await BoundedBody.ReadBytesAsync(response.Content, MaxReplyBytes, cancellationToken));
            // Valid JSON can also be an array, a number or null, which the callers could not read
            // by key.
            return node is JsonObject o ? (o, "") : (null, "the sandbox answered something other than an object");
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            // With the caller's token not cancelled, the cancellation comes from the client's
            // timeout.
            return (null, "Network error: the sandbox did not answer in time");
        }
        catch (Exception e) when (e is HttpRequestException or System.Text.Json.JsonException or InvalidOperationException)
        {
            return (null, "Network error: " + e.Message);
        }
    }

    private static string E(string text) => Uri.EscapeDataString(text);

    /// <summary>
    /// ToString gives a string value without quotes and other values as JSON text, so an adId of 7
    /// reads as "7".
    /// </summary>
    private static string Text(JsonObject o, string key) => o[key]?.ToString() ?? "";

    public void Dispose()
    {
        if (ownsClient) http.Dispose();
    }
}
