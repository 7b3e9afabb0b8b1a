/*
 * Checks how the server takes in batches of analytics events: a repeated event is stored once, a
 * malformed body gets 400 and stores nothing, and a body over the size limit gets 413. The tests
 * post to /analytics/events and read the effect back through /analytics/count. The fixture's
 * server and its stored events last for the whole class, so a test must count under a source of
 * its own or compare with a count taken beforehand.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;

namespace FrostMasks.AdServer.Tests;

public sealed class AnalyticsIntakeTests(AdServerFixture server) : IClassFixture<AdServerFixture>
{
    private async Task<long> Count(string query)
    {
        var reply = await server.Http.GetFromJsonAsync<JsonObject>("/analytics/count" + query);
        return (long)reply!["count"]!;
    }

    private static JsonObject Batch(string source, params string[] ids) => new()
    {
        ["source"] = source,
        ["device"] = "dev-1",
        ["events"] = new JsonArray(ids.Select(id => (JsonNode)new JsonObject
        {
            ["id"] = id, ["name"] = "Scene_03_v1_0_2", ["time"] = "2026-12-24T18:00:00Z", ["params"] = new JsonObject { ["n"] = 1 },
        }).ToArray()),
    };

    [Fact]
    public async Task Batches_are_stored_once_even_when_sent_again()
    {
        // Eight random hex digits keep this source apart from events other tests leave on the
        // shared server, so the exact totals below hold.
        var source = "test-" + Guid.NewGuid().ToString("N")[..8];
        using var first = await server.Http.PostAsJsonAsync("/analytics/events", Batch(source, "a", "b", "c"));
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal(3, (int)(await first.Content.ReadFromJsonAsync<JsonObject>())!["stored"]!);

        // A client whose reply got lost sends the same batch again, plus a new event.
        using var again = await server.Http.PostAsJsonAsync("/analytics/events", Batch(source, "a", "b", "c", "d"));
        // Of the four ids sent only "d" is new, so the reply counts 1 and the total becomes 3 + 1
        // = 4.
        Assert.Equal(1, (int)(await again.Content.ReadFromJsonAsync<JsonObject>())!["stored"]!);

        Assert.Equal(4, await Count($"?source={source}"));
        Assert.Equal(4, await Count($"?source={source}&name=Scene_03_v1_0_2"));
        Assert.Equal(0, await Count($"?source={source}&name=other"));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"events\":[]}")]
    [InlineData("{\"source\":\"s\"}")]
    [InlineData("{\"source\":\"s\",\"events\":[{\"name\":\"x\"}]}")]
    [InlineData("{\"source\":\"s\",\"events\":[{\"id\":\"1\"}]}")]
    [InlineData("{\"source\":\"s\",\"events\":[{\"id\":\"1\",\"name\":\"x\",\"params\":[1]}]}")]
    [InlineData("{\"source\":\"s\",\"events\":[42]}")]
    public async Task Malformed_batches_are_refused_and_store_nothing(string body)
    {
        // An empty query counts the events of all sources. The comparison works because xUnit runs
        // the tests of one class one after another, so nothing else adds events in between.
        var before = await Count("");
        using var response = await server.Http.PostAsync("/analytics/events", new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(before, await Count(""));
    }

    [Fact]
    public async Task Oversized_body_is_refused()
    {
        // 1,048,576 + 10 ASCII characters, just over 1 MiB. The text is not JSON either, so
        // expecting 413 and not 400 means the size must be what refuses it.
        var big = new string('x', (1 << 20) + 10);
        using var response = await server.Http.PostAsync("/analytics/events", new StringContent(big, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
    }
}
