using System.Text.Json.Nodes;
using FrostMasks.AdServer.Data;

namespace FrostMasks.AdServer.Endpoints;

/// <summary>Picks the campaigns that fit a client and writes them in the reply's wire format.</summary>
public static class CampaignSelector
{
    public static IEnumerable<CampaignEntry> Select(IEnumerable<CampaignEntry> campaigns, CampaignQuery q) =>
        campaigns.Where(c =>
            c.IdApp != q.AppId // an app is never offered to itself
            && Matches(c.Paises, [q.Pais])
            && Matches(c.Idiomas, [q.Idioma])
            && Matches(c.Plataformas, [q.Plataforma])
            && Matches(c.Categorias, q.Categorias));

    private static bool Matches(List<string> wanted, IEnumerable<string> given) =>
        wanted.Count == 0 || given.Any(g => wanted.Contains(g, StringComparer.OrdinalIgnoreCase));

    /// <summary>Resource addresses starting with "/" are made absolute on <paramref name="baseUrl"/>:
    /// clients load only "http" addresses from the web, anything else from their own files.</summary>
    public static JsonArray ToReply(IEnumerable<CampaignEntry> campaigns, string baseUrl)
    {
        var reply = new JsonArray();
        foreach (var c in campaigns)
        {
            var recursos = new JsonArray();
            foreach (var r in c.Recursos)
                recursos.Add(new JsonObject
                {
                    ["id"] = r.Id,
                    ["url"] = r.Url.StartsWith('/') ? baseUrl.TrimEnd('/') + r.Url : r.Url,
                    ["tipo"] = r.Tipo,
                    ["plataforma"] = r.Plataforma,
                });
            var campaign = new JsonObject { ["_id"] = c.Id?.DeepClone() ?? "0" };
            if (c.IdApp is int idApp) campaign["id_app"] = idApp;
            campaign["recursos"] = recursos;
            reply.Add(campaign);
        }
        return reply;
    }
}
