namespace FrostMasks.Engine.Device;

/// <summary>
/// Store links of the phone ("market://details?id=X") have no meaning on a desktop: they open the
/// store's web page for X instead, from a template setting with "{id}" in it.
/// </summary>
public sealed class LinkResolver
{
    public string StorePageTemplate { get; set; } = "https://play.google.com/store/apps/details?id={id}";

    public string Resolve(string url)
    {
        const string market = "market://details?";
        if (url.StartsWith(market, StringComparison.OrdinalIgnoreCase))
        {
            var query = url[market.Length..];
            foreach (var pair in query.Split('&'))
            {
                var kv = pair.Split('=', 2);
                if (kv.Length == 2 && kv[0] == "id")
                    return StorePageTemplate.Replace("{id}", Uri.EscapeDataString(Uri.UnescapeDataString(kv[1])));
            }
        }
        return url;
    }
}
