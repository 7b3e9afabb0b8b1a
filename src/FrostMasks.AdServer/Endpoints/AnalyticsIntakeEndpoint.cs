using System.Text.Json;
using System.Text.Json.Nodes;
using FrostMasks.AdServer.Intake;
using FrostMasks.AdServer.Stores;

namespace FrostMasks.AdServer.Endpoints;

/// <summary>"/analytics/events": POST a batch of events; GET "/analytics/count" to see how many arrived.</summary>
public static class AnalyticsIntakeEndpoint
{
    public const int MaxBodyBytes = 1 << 20;
    public const int MaxEventsPerBatch = 1000;

    public static void MapAnalyticsIntake(this IEndpointRouteBuilder routes, IAdServerStore store, ILogger log)
    {
        routes.MapPost("/analytics/events", async (HttpRequest request) =>
        {
            if (request.ContentLength is > MaxBodyBytes) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            JsonNode? body;
            try
            {
                using var limited = new MemoryStream();
                var buffer = new byte[16 * 1024];
                int n;
                while ((n = await request.Body.ReadAsync(buffer, request.HttpContext.RequestAborted)) > 0)
                {
                    if (limited.Length + n > MaxBodyBytes) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
                    limited.Write(buffer, 0, n);
                }
                body = JsonNode.Parse(limited.ToArray());
            }
            catch (JsonException e) { return Results.BadRequest("body is not JSON: " + e.Message); }
            catch (InvalidOperationException) { return Results.BadRequest("the batch holds text that is not valid Unicode"); }

            if (!TryReadBatch(body, out var batch, out var problem)) return Results.BadRequest(problem);
            var added = await store.AddEventsAsync(batch!, request.HttpContext.RequestAborted);
            log.LogInformation("intake: {Added} new of {Count} events from {Source}", added, batch!.Events.Count, batch.Source);
            return Results.Json(new { accepted = batch.Events.Count, stored = added });
        });

        routes.MapGet("/analytics/count", async (string? source, string? name, HttpContext context) =>
        {
            if (source is not null && !QueryChecks.IsShortText(source, 32)) return Results.BadRequest("bad source");
            if (name is not null && !QueryChecks.IsShortText(name, 100)) return Results.BadRequest("bad name");
            return Results.Json(new { count = await store.CountEventsAsync(source, name, context.RequestAborted) });
        });
    }

    public static bool TryReadBatch(JsonNode? body, out IntakeBatch? batch, out string problem)
    {
        batch = null;
        problem = "";
        if (body is not JsonObject o) { problem = "body must be an object"; return false; }
        if (!TextValidity.IsValid(o)) { problem = "the batch holds text that is not valid Unicode"; return false; }
        var source = Text(o["source"]);
        if (source is null || source.Length is 0 or > 32 || source.Any(char.IsControl)) { problem = "source must be short text"; return false; }
        var device = Text(o["device"]) ?? "";
        if (device.Length > 100) { problem = "device is too long"; return false; }
        if (o["events"] is not JsonArray list) { problem = "events must be a list"; return false; }
        if (list.Count > MaxEventsPerBatch) { problem = $"at most {MaxEventsPerBatch} events per batch"; return false; }
        var events = new List<IntakeEvent>(list.Count);
        foreach (var item in list)
        {
            if (item is not JsonObject e) { problem = "every event must be an object"; return false; }
            var id = Text(e["id"]);
            var name = Text(e["name"]);
            if (id is null || id.Length is 0 or > 100) { problem = "every event needs an id of at most 100 characters"; return false; }
            if (name is null || name.Length is 0 or > 100) { problem = "every event needs a name of at most 100 characters"; return false; }
            var time = Text(e["time"]) ?? DateTime.UtcNow.ToString("O");
            if (time.Length > 40) { problem = "time must be at most 40 characters"; return false; }
            var prms = e["params"] switch
            {
                null => null,
                JsonObject p => (JsonObject)p.DeepClone(),
                _ => null,
            };
            if (e["params"] is not null and not JsonObject) { problem = "params must be an object"; return false; }
            events.Add(new IntakeEvent(id, name, time, prms));
        }
        batch = new IntakeBatch(source, device, events);
        return true;
    }

    private static string? Text(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
}
