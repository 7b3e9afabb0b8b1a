/*
 * Asks a running server for its house pages and privacy pages and checks both what they contain
 * and which paths are turned down. One server is shared by the tests of the class through the
 * fixture. Ordinary requests go through its HttpClient, while the paths meant to be refused go
 * through RawGet, which writes the request to a socket by hand. A name of the wrong form is
 * answered with 400, a well-formed name that matches nothing with 404.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace FrostMasks.AdServer.Tests;

public sealed class PageTests(AdServerFixture server) : IClassFixture<AdServerFixture>
{
    [Theory]
    [InlineData("defaultBannerAndroid.html")]
    [InlineData("defaultInterAndroid.html")]
    [InlineData("defaultIncentivadoAndroid.html")]
    public async Task Default_house_pages_are_self_contained_html_that_talk_through_the_bridge(string name)
    {
        using var response = await server.Http.GetAsync("/publi/htmls/" + name);
        var html = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType!.MediaType);
        Assert.Contains("window.appBridge", html);
        Assert.Contains("\"loaded:\"", html);
        Assert.Contains("\"click:\"", html);
        // Nothing is fetched from elsewhere: no external scripts, styles or images.
        Assert.DoesNotContain("src=\"http", html);
        Assert.DoesNotContain("<link", html);
        // Query values are put in as text, never as markup.
        Assert.DoesNotContain("innerHTML", html);
        // The shared style sheet and script are inline, not linked.
        Assert.Contains(".snow { position: absolute; inset: 0;", html);
        Assert.Contains("function toApp(msg)", html);
        Assert.DoesNotContain("shared/", html);
    }

    /// <summary>Sends the path exactly as written, with no client-side clean-up of dots or escapes.</summary>
    private async Task<HttpStatusCode> RawGet(string path)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.BaseUrl.Host, server.BaseUrl.Port);
        var stream = tcp.GetStream();
        // Connection: close makes the server end the connection after its reply, so nothing is
        // left open for a second request. Only the status line is read from the answer.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: {server.BaseUrl.Authority}\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var status = await reader.ReadLineAsync();
        // A status line such as "HTTP/1.1 400 Bad Request" splits into parts of which the second
        // is 400. If the server hangs up without a reply the line is null, and the test fails here
        // with an exception.
        return (HttpStatusCode)int.Parse(status!.Split(' ')[1]);
    }

    /// <summary>
    /// The cases cover escaped slashes, escaped dots, escaped backslashes, a real subfolder, a
    /// leading dot and extensions that are not pages. The subfolder case ends in an existing page
    /// name, so it is the path that gets it refused.
    /// </summary>
    [Theory]
    [InlineData("/publi/htmls/..%2F..%2FProgram.cs")]
    [InlineData("/publi/htmls/%2e%2e%2fData%2fadserver-data.json")]
    [InlineData("/publi/htmls/..%5c..%5cadserver-data.json")]
    [InlineData("/publi/htmls/sub/defaultBannerAndroid.html")]
    [InlineData("/publi/htmls/.hidden.html")]
    [InlineData("/publi/htmls/page.exe")]
    [InlineData("/publi/politicas/..%2Fhtmls%2FdefaultBannerAndroid")]
    [InlineData("/publi/politicas/admob.js")]
    public async Task Anything_but_a_plain_page_name_is_refused(string path)
    {
        Assert.Equal(HttpStatusCode.BadRequest, await RawGet(path));
    }

    /// <summary>
    /// These paths have an acceptable form, so the answer must be 404 and not the 400 of the test
    /// above.
    /// </summary>
    [Theory]
    [InlineData("/publi/htmls/missing.html")]
    [InlineData("/publi/politicas/unknown.html")]
    [InlineData("/politica-privacidad.html?id=8")]
    public async Task Unknown_pages_are_not_found(string path)
    {
        using var response = await server.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Network_privacy_pages_show_the_network_with_its_data_escaped()
    {
        var admob = await server.Http.GetStringAsync("/publi/politicas/admob.html");
        Assert.Contains("Google Admob", admob);
        Assert.Contains("href=\"https://policies.example.test/privacy\"", admob);

        // This network's name holds markup in the data, so it must reach the page as visible text
        // and not as a bold tag.
        var house = await server.Http.GetStringAsync("/publi/politicas/nuestra.html");
        Assert.Contains("&lt;b&gt;Star&lt;/b&gt; Circuit", house);
        Assert.DoesNotContain("<b>Star</b>", house);
        // Only web links become links.
        Assert.DoesNotContain("javascript:", house);
    }

    [Fact]
    public async Task App_privacy_policy_links_every_network_page()
    {
        var html = await server.Http.GetStringAsync("/politica-privacidad.html");
        Assert.Contains("Frost Masks privacy policy", html);
        Assert.Contains("href=\"/publi/politicas/admob.html\"", html);
        Assert.Contains("href=\"/publi/politicas/nuestra.html\"", html);
        Assert.Contains("privacy@example.test", html);
    }
}
