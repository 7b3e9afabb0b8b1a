using FrostMasks.AdServer.Stores;

namespace FrostMasks.AdServer.Endpoints;

/// <summary>"/get_app_cliente": the ad configuration of one app.</summary>
public static class AppConfigEndpoint
{
    public static void MapAppConfig(this IEndpointRouteBuilder routes, IAdServerStore store, ReplyCache replies)
    {
        routes.MapGet("/get_app_cliente", async (HttpRequest request) =>
        {
            var q = request.Query;
            if (!QueryChecks.TryAppId(q["id"], out var id))
                return Results.BadRequest("id must be an integer");
            if (q.ContainsKey("version") && !QueryChecks.IsShortText(q["version"], 32))
                return Results.BadRequest("version must be short text");
            if (q.ContainsKey("user") && !QueryChecks.IsShortText(q["user"], 64))
                return Results.BadRequest("user must be short text");

            var data = await store.CatalogAsync(request.HttpContext.RequestAborted);
            var app = data.Apps.FirstOrDefault(a => a.Id == id);
            if (app is null)
                return Results.Text("[]", "application/json", statusCode: StatusCodes.Status404NotFound);
            string? version = q["version"];
            return replies.Send(request.HttpContext, data, $"config|{id}|{(version is null ? "-" : "=" + version)}", () => Wrap(app.ConfigurationFor(version)), "application/json");
        });
    }

    /// <summary>The object travels as the only element of a list: clients drop the first and last
    /// character of the body and read what is left as the object.</summary>
    public static string Wrap(System.Text.Json.Nodes.JsonObject configuration) => "[" + configuration.ToJsonString() + "]";
}
