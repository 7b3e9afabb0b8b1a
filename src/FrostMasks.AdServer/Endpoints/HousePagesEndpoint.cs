using FrostMasks.AdServer.Data;

namespace FrostMasks.AdServer.Endpoints;

/// <summary>"/publi/htmls/NAME": the house network's default ad pages.</summary>
public static class HousePagesEndpoint
{
    public static void MapHousePages(this IEndpointRouteBuilder routes, PageStore store)
    {
        // A catch-all so that names with separators reach the check and get a clear 400.
        routes.MapGet("/publi/htmls/{**name}", (string? name) =>
        {
            if (!PageNames.IsValid(name)) return Results.BadRequest("not a page name");
            return store.TryGet(name!, out var content)
                ? Results.Bytes(content, PageStore.ContentType(name!))
                : Results.NotFound();
        });
    }
}
