/*
 * Runs the server with the options that guard an embedded instance, a client secret and intake
 * limits, and checks what gets through. Two clients reach the same server: app sends the secret
 * header with each request, anyone does not. The tests cover the secret, the pages left open to
 * browsers, the intake limit, text that is not valid Unicode, and a forged Host header. xUnit
 * creates a new instance of this class for each test row, so InitializeAsync starts a fresh server
 * each time and DisposeAsync stops it.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using FrostMasks.AdServer.Endpoints;
using FrostMasks.AdServer.Hosting;

namespace FrostMasks.AdServer.Tests;

/// <summary>The server as the app embeds it: its own app only, a rationed intake, no trust in what callers claim.</summary>
public sealed class EmbeddedServerGuardTests : IAsyncLifetime
{
    /// <summary>
    /// Must not end in "0": one test replaces the last character with "0" to get a wrong secret of
    /// the right length.
    /// </summary>
    private const string Secret = "0123456789abcdef0123456789abcdef";
    private string dataPath = "";
    private RunningAdServer? server;
    private readonly HttpClient anyone = new();
    private readonly HttpClient app = new();

    public async Task InitializeAsync()
    {
        dataPath = TestData.WriteToTempFile();
        server = await AdServerHost.StartAsync(0, new AdServerOptions
        {
            DataPath = dataPath,
            ClientSecret = Secret,
            IntakeLimits = new IntakeRateLimit.Limits(RequestsPerMinute: 5, BytesPerMinute: 64 * 1024),
        });
        // Port 0 was requested, so the address is known only after the start and the clients can
        // be pointed at it only now.
        anyone.BaseAddress = app.BaseAddress = server.BaseUrl;
        app.DefaultRequestHeaders.Add(ClientSecretMiddleware.HeaderName, Secret);
    }

    public async Task DisposeAsync()
    {
        anyone.Dispose();
        app.Dispose();
        if (server is not null) await server.DisposeAsync();
        File.Delete(dataPath);
    }

    private static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");

    private static string Batch(string id, string name = "Scene_03_v1") =>
        $$"""{"source":"guard","device":"d","events":[{"id":"{{id}}","name":"{{name}}","time":"2026-12-24T18:00:00Z"}]}""";

    /// <summary>
    /// Each row is a path and the body to post, or null for a GET. The upper-case path is there
    /// because a guard that compared paths by exact case would let it through while routing still
    /// matched it.
    /// </summary>
    public static TheoryData<string, string?> Calls => new()
    {
        { "/get_app_cliente?id=7&version=1&user=admin", null },
        { "/get_campanas_cliente?pais=ES&idioma=es&categorias[]=navidad&plataforma=Android&user=admin&id=7&version=1", null },
        { "/sandbox/init?network=Admob&app=x", null },
        { "/analytics/count", null },
        { "/analytics/events", Batch("s1") },
        { "/ANALYTICS/events", Batch("s2") },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public async Task Calls_without_the_run_s_secret_are_refused_and_with_it_answered(string path, string? post)
    {
        // Builds a new message for each call, since HttpClient refuses to send the same
        // HttpRequestMessage twice.
        async Task<HttpStatusCode> Send(HttpClient c, string? secret = null)
        {
            using var request = new HttpRequestMessage(post is null ? HttpMethod.Get : HttpMethod.Post, path);
            if (post is not null) request.Content = Json(post);
            if (secret is not null) request.Headers.Add(ClientSecretMiddleware.HeaderName, secret);
            using var response = await c.SendAsync(request);
            return response.StatusCode;
        }

        Assert.Equal(HttpStatusCode.Unauthorized, await Send(anyone));
        // Two near misses follow: the right length with only the last character wrong, then the
        // right secret with extra text behind it. A check of only the length or only the beginning
        // would accept one of them.
        Assert.Equal(HttpStatusCode.Unauthorized, await Send(anyone, Secret[..^1] + "0"));
        Assert.Equal(HttpStatusCode.Unauthorized, await Send(anyone, Secret + Secret));
        Assert.Equal(HttpStatusCode.OK, await Send(app));
    }

    /// <summary>
    /// A browser opening a page does not add the secret header, so the client without it must get
    /// these pages.
    /// </summary>
    [Theory]
    [InlineData("/publi/htmls/defaultBannerAndroid.html")]
    [InlineData("/politica-privacidad.html")]
    public async Task Pages_a_browser_loads_stay_open(string path)
    {
        using var response = await anyone.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task The_intake_takes_a_few_batches_a_minute_and_then_asks_to_wait()
    {
        var statuses = new List<HttpStatusCode>();
        // Eight batches against a limit of five a minute. Each is a little over 100 bytes, far
        // from the 64 KiB allowance, so it is the request limit that is reached.
        for (int i = 0; i < 8; i++)
        {
            using var r = await app.PostAsync("/analytics/events", Json(Batch("rate-" + i)));
            statuses.Add(r.StatusCode);
            // Retry-After is given in seconds; with a one-minute limit a sensible wait lies
            // between 1 and 60.
            if (r.StatusCode == HttpStatusCode.TooManyRequests)
                Assert.InRange(int.Parse(r.Headers.GetValues("Retry-After").Single()), 1, 60);
        }
        // The limit is per minute: unless the minute turned during the loop, exactly five got in.
        int ok = statuses.Count(s => s == HttpStatusCode.OK);
        Assert.InRange(ok, 5, 6);
        Assert.All(statuses, s => Assert.True(s is HttpStatusCode.OK or HttpStatusCode.TooManyRequests, s.ToString()));
        Assert.Equal(HttpStatusCode.TooManyRequests, statuses[^1]);
    }

    /// <summary>
    /// These are raw strings, so the backslash escapes reach the server as written. The body is
    /// plain ASCII and well-formed JSON, and the lone surrogate only appears when a string is
    /// decoded: in an event name, in a parameter key, and in an array inside the parameters.
    /// </summary>
    [Theory]
    [InlineData("""{"source":"guard","device":"d","events":[{"id":"u1","name":"lone \ud800 high","time":"t"}]}""")]
    [InlineData("""{"source":"guard","device":"d","events":[{"id":"u2","name":"x","time":"t","params":{"k\udc00":"v"}}]}""")]
    [InlineData("""{"source":"guard","device":"d","events":[{"id":"u3","name":"x","time":"t","params":{"k":["ok","\ud83c"]}}]}""")]
    public async Task Text_that_is_not_valid_unicode_is_a_bad_request_not_a_server_error(string body)
    {
        using var r = await app.PostAsync("/analytics/events", Json(body));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
    }

    /// <summary>
    /// %FF never occurs in UTF-8, %ED%A0%80 encodes a surrogate, and %C3 opens a two-byte character
    /// whose second byte is missing.
    /// </summary>
    [Theory]
    [InlineData("/get_app_cliente?id=7&version=%FF&user=admin")]
    [InlineData("/get_campanas_cliente?pais=ES&idioma=%ED%A0%80&plataforma=Android&user=admin&id=7&version=1")]
    [InlineData("/analytics/count?source=%C3")]
    public async Task A_query_that_is_not_valid_utf8_is_a_bad_request(string path)
    {
        using var r = await app.GetAsync(path);
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
    }

    [Fact]
    public async Task A_valid_non_ascii_query_still_works()
    {
        // The counterpart of the test above: ñ is sent as %C3%B1, a complete character, and the
        // tree as four bytes, so the check must not refuse everything outside ASCII.
        using var r = await app.GetAsync("/analytics/count?source=" + Uri.EscapeDataString("navidad-ñ🎄"));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
    }

    [Fact]
    public async Task Campaign_page_addresses_come_from_the_server_s_own_address_not_the_host_header()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get,
            "/get_campanas_cliente?pais=ES&idioma=es&categorias[]=navidad&plataforma=Android&user=admin&id=7&version=1");
        // Changes only the header; the connection still goes to the client's base address.
        request.Headers.Host = "evil.example";
        using var response = await app.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var urls = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsArray()
            .SelectMany(c => c!["recursos"]!.AsArray()).Select(r => (string)r!["url"]!).ToList();
        // BaseUrl ends in a slash, which is trimmed so that the expected prefix does not contain
        // "//publi/".
        Assert.Contains(urls, u => u.StartsWith(server!.BaseUrl.ToString().TrimEnd('/') + "/publi/", StringComparison.Ordinal));
        Assert.DoesNotContain(urls, u => u.Contains("evil.example"));
    }
}
