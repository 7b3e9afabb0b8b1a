using FrostMasks.AdServer.Stores;

namespace FrostMasks.AdServer.Hosting;

/// <summary>"/health": the process answers. "/ready": it can serve, its store included; a load balancer
/// sends requests only to ready instances.</summary>
public static class HealthEndpoints
{
    public static void MapHealth(this IEndpointRouteBuilder routes, IAdServerStore store)
    {
        routes.MapGet("/health", () => Results.Text("ok"));
        routes.MapGet("/ready", async (HttpContext context) =>
        {
            context.Response.Headers.CacheControl = "no-store";
            return await store.IsReadyAsync(context.RequestAborted)
                ? Results.Text("ready")
                : Results.Text("the store cannot be reached", statusCode: StatusCodes.Status503ServiceUnavailable);
        });
    }
}
