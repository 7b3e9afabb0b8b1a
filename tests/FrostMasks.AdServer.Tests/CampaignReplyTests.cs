/*
 * Checks which campaigns /get_campanas_cliente returns for a query, the JSON shape of the reply,
 * and the queries it refuses. Most tests go through Campaigns, which insists on a 200 reply and
 * parses the list, then compare the ids with those expected from TestData. Malformed queries
 * bypass that helper because they must end in 400. The tests only read from the fixture's shared
 * server, so their order does not matter.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace FrostMasks.AdServer.Tests;

public sealed class CampaignReplyTests(AdServerFixture server) : IClassFixture<AdServerFixture>
{
    /// <summary>
    /// The status is checked before parsing, so a refused query fails on its status code and not on
    /// an unreadable body.
    /// </summary>
    private async Task<JsonArray> Campaigns(string query)
    {
        using var response = await server.Http.GetAsync("/get_campanas_cliente" + query);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsArray();
    }

    /// <summary>
    /// The rows vary one condition at a time. Campaign 42 appears for ES and es with either
    /// category, but drops out once the language is en; "everywhere" ignores country and language
    /// but needs navidad. With no category at all, neither is returned.
    /// </summary>
    [Theory]
    [InlineData("ES", "es", new[] { "navidad" }, new[] { "everywhere", "42" })]
    [InlineData("es", "ES", new[] { "navidad" }, new[] { "everywhere", "42" })] // targeting ignores case
    [InlineData("US", "en", new[] { "navidad" }, new[] { "everywhere" })]
    [InlineData("ES", "es", new[] { "fotos" }, new[] { "42" })]
    [InlineData("ES", "en", new[] { "fotos" }, new string[0])]
    [InlineData("00", "00", new[] { "navidad", "fotos" }, new[] { "everywhere" })]
    [InlineData("ES", "es", new string[0], new string[0])]
    public async Task Campaigns_fit_country_language_and_categories_and_never_advertise_the_asking_app(
        string pais, string idioma, string[] categorias, string[] expectedIds)
    {
        // An empty array adds no categorias[] parameter at all. The query asks as TestData.AppId,
        // so a campaign advertising that same app would show up as an extra id and fail the
        // comparison.
        var query = $"?pais={pais}&idioma={idioma}" + string.Concat(categorias.Select(c => "&categorias[]=" + c))
            + $"&plataforma=Android&user=admin&id={TestData.AppId}&version=1";
        var reply = await Campaigns(query);
        // The comparison covers order as well: "everywhere" must come before "42". ToString turns
        // numeric and text ids alike into text.
        Assert.Equal(expectedIds, reply.Select(c => c!["_id"]!.ToString()));
    }

    [Fact]
    public async Task Reply_keeps_the_wire_shape_and_makes_our_own_page_addresses_absolute()
    {
        var reply = await Campaigns("?pais=ES&idioma=es&categorias[]=navidad&plataforma=Android&user=admin&id=7&version=1");

        var first = reply[0]!.AsObject();
        Assert.Equal(2, (int)first["id_app"]!);
        var resources = first["recursos"]!.AsArray();
        Assert.Equal(["r1", "r2"], resources.Select(r => (string)r!["id"]!));
        Assert.All(resources, r => Assert.Equal("Android", (string)r!["plataforma"]!));
        var ownPage = (string)resources[0]!["url"]!;
        // The first resource must point at this server, on whatever port it got, with its query
        // string kept; the second lies on another host and must come through unchanged.
        Assert.Equal(new Uri(server.BaseUrl, "/publi/htmls/defaultBannerAndroid.html?promo=snowglobe").ToString(), ownPage);
        Assert.Equal("https://ads.example.test/inter.html", (string)resources[1]!["url"]!);
        using var page = await server.Http.GetAsync(ownPage);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);

        // A numeric id stays a number; a campaign without an app id sends none, so clients use their default.
        var second = reply[1]!.AsObject();
        // The cast to int throws when the JSON value is text, so "42" in quotes would fail here.
        Assert.Equal(42, (int)second["_id"]!);
        Assert.False(second.ContainsKey("id_app"));
    }

    [Fact]
    public async Task Other_platforms_get_their_own_campaigns()
    {
        // No category is sent, and the iOS campaign is expected all the same, whereas the Android
        // row with an empty category list expects nothing.
        var reply = await Campaigns("?pais=US&idioma=en&plataforma=iOS&user=admin&id=7&version=1");
        Assert.Equal(["ios"], reply.Select(c => c!["_id"]!.ToString()));
    }

    /// <summary>
    /// In order: country missing, a space inside the country, app id missing, language empty, app
    /// id not a number, and a category containing a line feed (%0A).
    /// </summary>
    [Theory]
    [InlineData("?idioma=es&id=7&version=1")]
    [InlineData("?pais=E%20S&idioma=es&id=7&version=1")]
    [InlineData("?pais=ES&idioma=es&version=1")]
    [InlineData("?pais=ES&idioma=&id=7&version=1")]
    [InlineData("?pais=ES&idioma=es&id=seven&version=1")]
    [InlineData("?pais=ES&idioma=es&id=7&version=1&categorias[]=a%0Ab")]
    public async Task Malformed_query_is_a_bad_request(string query)
    {
        using var response = await server.Http.GetAsync("/get_campanas_cliente" + query);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task Language_names_in_other_scripts_are_accepted()
    {
        // Clients send the first two letters of the language's own name, which may be Cyrillic.
        var reply = await Campaigns("?pais=RU&idioma=%D1%80%D1%83&categorias[]=navidad&plataforma=Android&user=admin&id=7&version=1");
        // The escapes are the UTF-8 bytes of two Cyrillic letters. Only the campaign without a
        // language condition fits them.
        Assert.Equal(["everywhere"], reply.Select(c => c!["_id"]!.ToString()));
    }
}
