using System.Globalization;
using FrostMasks.AdServer.Stores;

namespace FrostMasks.AdServer.Endpoints;

/// <summary>"/get_campanas_cliente": the house campaigns for a client's country, language and categories.</summary>
public static class CampaignsEndpoint
{
    /// <param name="publicBaseUrl">Where clients find this server's pages; null uses the local address the request came in on.</param>
    public static void MapCampaigns(this IEndpointRouteBuilder routes, IAdServerStore store, ReplyCache replies, string? publicBaseUrl = null)
    {
        routes.MapGet("/get_campanas_cliente", async (HttpRequest request) =>
        {
            var q = request.Query;
            if (!QueryChecks.TryAppId(q["id"], out var id))
                return Results.BadRequest("id must be an integer");
            string pais = q["pais"].ToString(), idioma = q["idioma"].ToString();
            if (!QueryChecks.IsLocaleCode(pais)) return Results.BadRequest("pais must be a country code");
            if (!QueryChecks.IsLocaleCode(idioma)) return Results.BadRequest("idioma must be a language code");
            var plataforma = q.ContainsKey("plataforma") ? q["plataforma"].ToString() : "Android";
            if (!QueryChecks.IsShortText(plataforma, 32)) return Results.BadRequest("plataforma must be short text");
            var version = q["version"].ToString();
            if (!QueryChecks.IsShortText(version, 32)) return Results.BadRequest("version must be short text");

            var categorias = q["categorias[]"].Where(c => c is not null).Select(c => c!).ToList();
            if (categorias.Count > 50 || categorias.Any(c => !QueryChecks.IsShortText(c, 64)))
                return Results.BadRequest("categorias[] must be at most 50 short texts");

            var query = new CampaignQuery(id, pais, idioma, categorias, plataforma, version);
            var data = await store.CatalogAsync(request.HttpContext.RequestAborted);
            var baseUrl = PublicAddress.For(request, publicBaseUrl);
            var key = string.Join('\u0001', ["campaigns", baseUrl, id.ToString(CultureInfo.InvariantCulture), pais, idioma, plataforma, .. categorias]);
            return replies.Send(request.HttpContext, data, key,
                () => CampaignSelector.ToReply(CampaignSelector.Select(data.Campaigns, query), baseUrl).ToJsonString(), "application/json");
        });
    }
}
