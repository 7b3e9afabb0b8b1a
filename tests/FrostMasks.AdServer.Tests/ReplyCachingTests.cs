/*
 * Checks the headers that let clients and caches reuse a reply, and the 304 answers that follow
 * from them. Most requests go through Get, which can add an If-None-Match header, to the server
 * shared by the class; one test starts a second server to compare tags between instances. Error
 * replies and the readiness answer are checked for not being reusable.
 */
using System.Net;
using System.Net.Http.Headers;
using FrostMasks.AdServer.Hosting;

namespace FrostMasks.AdServer.Tests;

public sealed class ReplyCachingTests(AdServerFixture server) : IClassFixture<AdServerFixture>
{
    private const string Config = "/get_app_cliente?id=7&version=1&user=admin";
    private const string Campaigns = "/get_campanas_cliente?pais=ES&idioma=es&categorias[]=navidad&plataforma=Android&user=admin&id=7&version=1";

    private async Task<HttpResponseMessage> Get(string url, string? ifNoneMatch = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        // Added without validation so that the header goes out as written, including lists, weak
        // tags and the bare star.
        if (ifNoneMatch is not null) request.Headers.TryAddWithoutValidation("If-None-Match", ifNoneMatch);
        return await server.Http.SendAsync(request);
    }

    [Theory]
    [InlineData(Config)]
    [InlineData(Campaigns)]
    public async Task Replies_carry_a_tag_and_max_age_and_a_client_holding_them_gets_304_without_a_body(string url)
    {
        using var first = await Get(url);
        var body = await first.Content.ReadAsStringAsync();
        var tag = first.Headers.ETag!.Tag;
        Assert.False(first.Headers.ETag.IsWeak);
        Assert.True(first.Headers.CacheControl!.Public);
        Assert.Equal(AdServerOptions.DefaultReplyMaxAge, first.Headers.CacheControl.MaxAge);

        // The forms a client may send: the tag itself, its weak form, a list that contains it, and
        // a star for whatever is there. If-None-Match compares weakly, so the W/ prefix does not
        // prevent a match.
        foreach (var held in new[] { tag, "W/" + tag, "\"other\", " + tag, "*" })
        {
            using var again = await Get(url, held);
            Assert.Equal(HttpStatusCode.NotModified, again.StatusCode);
            Assert.Equal(tag, again.Headers.ETag!.Tag);
            Assert.Empty(await again.Content.ReadAsByteArrayAsync());
        }

        using var stale = await Get(url, "\"not-this-one\"");
        Assert.Equal(HttpStatusCode.OK, stale.StatusCode);
        Assert.Equal(body, await stale.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Different_replies_have_different_tags_and_any_instance_gives_the_same_tag_for_the_same_bytes()
    {
        var path = TestData.WriteToTempFile();
        try
        {
            // A second server over the same test data. Equal tags show that the tag does not
            // depend on the instance, so a client can move between servers and keep its copy.
            await using var other = await AdServerHost.StartAsync(0, path);
            using var http = new HttpClient { BaseAddress = other.BaseUrl };
            using var here = await Get(Config);
            using var there = await http.GetAsync(Config);
            Assert.Equal(here.Headers.ETag, there.Headers.ETag);
            using var version2 = await Get("/get_app_cliente?id=7&version=2&user=admin");
            Assert.NotEqual(here.Headers.ETag, version2.Headers.ETag);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public async Task Errors_are_not_marked_reusable()
    {
        using var unknown = await Get("/get_app_cliente?id=8&version=1&user=admin");
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        Assert.Null(unknown.Headers.ETag);
        // A star matches any existing reply, yet a malformed request must still be answered with
        // 400 and not with 304.
        using var bad = await Get("/get_app_cliente?id=x", "*");
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
    }

    [Fact]
    public async Task Health_and_readiness_answer_for_the_embedded_store()
    {
        Assert.Equal(HttpStatusCode.OK, (await Get("/health")).StatusCode);
        using var ready = await Get("/ready");
        Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
        // A stored readiness answer could outlive the state it describes, so it must not be kept.
        Assert.True(ready.Headers.CacheControl!.NoStore);
    }
}
