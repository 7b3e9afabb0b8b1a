/*
 * Checks the /get_app_cliente reply, a JSON list with one configuration object, written so that a
 * client can cut off the first and last character and parse the rest. The tests parse it the same
 * way, and also cover configurations bound to one app version, unknown apps and malformed queries.
 * The expected values come from app 7 in TestData.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace FrostMasks.AdServer.Tests;

public sealed class ConfigurationReplyTests(AdServerFixture server) : IClassFixture<AdServerFixture>
{
    [Fact]
    public async Task Reply_without_its_first_and_last_character_is_the_app_configuration_object()
    {
        using var response = await server.Http.GetAsync("/get_app_cliente?id=7&version=1&user=admin");
        var body = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // "[{}]", the shortest list holding an object, has four characters.
        Assert.True(body.Length >= 4);
        // The slice turns [{...}] into {...}. Whitespace around the list, or a second object in
        // it, would make this parse or the type check fail.
        var config = Assert.IsType<JsonObject>(JsonNode.Parse(body[1..^1]));
        Assert.Equal(45, (int)config["tiempo_entre_inter"]!);
        Assert.Equal("x=1", (string)config["variables_especiales"]!);
        Assert.Equal([10, 20], config["tiempo_entre_inters"]!.AsArray().Select(n => (int)n!));
        var placement = config["ubicaciones"]![0]!;
        Assert.Equal("FM-Banner-320x50px-1", (string)placement["id_ubicacion"]!);
        Assert.Equal("320 x 50 px", (string)placement["resolucion_ubicacion"]!);
        // The whole body is valid JSON too: a list holding the object.
        Assert.Single(JsonNode.Parse(body)!.AsArray());
    }

    /// <summary>
    /// Version 2 has a configuration of its own with a gap of 90; version 3 has none and gets the
    /// same 45 as version 1.
    /// </summary>
    [Theory]
    [InlineData("2", 90)]
    [InlineData("3", 45)]
    public async Task A_configuration_version_of_its_own_is_sent_to_that_version_only(string version, int gap)
    {
        var body = await server.Http.GetStringAsync($"/get_app_cliente?id=7&version={version}&user=admin");
        Assert.Equal(gap, (int)JsonNode.Parse(body[1..^1])!["tiempo_entre_inter"]!);
    }

    [Fact]
    public async Task Unknown_app_gets_not_found_with_an_empty_list()
    {
        // Id 8 is well formed but absent from the data, hence 404 and not 400; the body must still
        // be a JSON list.
        using var response = await server.Http.GetAsync("/get_app_cliente?id=8&version=1&user=admin");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Equal("[]", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// In order: no id, an empty id, letters, a fraction, an id above the 32-bit maximum of
    /// 2,147,483,647, and a control character in the version.
    /// </summary>
    [Theory]
    [InlineData("/get_app_cliente")]
    [InlineData("/get_app_cliente?id=")]
    [InlineData("/get_app_cliente?id=abc&version=1")]
    [InlineData("/get_app_cliente?id=1.5")]
    [InlineData("/get_app_cliente?id=99999999999")]
    [InlineData("/get_app_cliente?id=7&version=%01")]
    public async Task Malformed_query_is_a_bad_request(string url)
    {
        using var response = await server.Http.GetAsync(url);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }
}
