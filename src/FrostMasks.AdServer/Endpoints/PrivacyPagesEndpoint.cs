/*
 * Builds privacy pages as HTML strings from the store's current catalog, one per ad network and
 * one for an app. Each route checks its input, reads the catalog, finds the entry and passes it to
 * a page builder, which wraps its body in Layout. The app policy links to the network pages, so
 * the address it writes must keep matching the first route.
 */
using System.Net;
using FrostMasks.AdServer.Data;
using FrostMasks.AdServer.Stores;

namespace FrostMasks.AdServer.Endpoints;

/// <summary>The networks' privacy pages ("/publi/politicas/NAME.html") and the app's privacy policy ("/politica-privacidad.html").</summary>
public static class PrivacyPagesEndpoint
{
    public static void MapPrivacyPages(this IEndpointRouteBuilder routes, IAdServerStore store)
    {
        routes.MapGet("/publi/politicas/{**name}", async (string? name, HttpContext context) =>
        {
            // The suffix check is case-sensitive: "acme.html" goes on as "acme", while "acme.HTML"
            // gets 400. Checking it here also makes the slice below sound.
            if (!PageNames.IsValid(name) || !name!.EndsWith(".html", StringComparison.Ordinal))
                return Results.BadRequest("not a page name");
            var page = name[..^".html".Length];
            var data = await store.CatalogAsync(context.RequestAborted);
            // Unlike the suffix, the page name matches in any case.
            var network = data.Networks.FirstOrDefault(n => string.Equals(n.PrivacyPage, page, StringComparison.OrdinalIgnoreCase));
            return network is null ? Results.NotFound() : Html(NetworkPage(network));
        });

        routes.MapGet("/politica-privacidad.html", async (HttpRequest request) =>
        {
            var data = await store.CatalogAsync(request.HttpContext.RequestAborted);
            AppEntry? app;
            // A missing id selects the first app, but an id that is present must parse. "?id="
            // gets 400, and so does "?id=1&id=2", whose values join to "1,2".
            if (request.Query.ContainsKey("id"))
            {
                if (!QueryChecks.TryAppId(request.Query["id"], out var id)) return Results.BadRequest("id must be an integer");
                app = data.Apps.FirstOrDefault(a => a.Id == id);
            }
            else app = data.Apps.FirstOrDefault();
            // Null here means an unknown id, or no id and a catalog without apps.
            return app is null ? Results.NotFound() : Html(AppPolicyPage(app, data.Networks));
        });
    }

    private static IResult Html(string html) => Results.Text(html, "text/html; charset=utf-8");

    /// <summary>
    /// Catalog text goes through this before it enters markup. It escapes quotes too, so the result
    /// also fits the double-quoted href values.
    /// </summary>
    private static string E(string text) => WebUtility.HtmlEncode(text);

    public static string NetworkPage(NetworkEntry n)
    {
        // The policy link appears for absolute http or https addresses. An empty, relative or
        // "javascript:" value leaves the paragraph out, and the page is still served.
        var link = Uri.TryCreate(n.PolicyUrl, UriKind.Absolute, out var u) && (u.Scheme == "https" || u.Scheme == "http")
            ? $"<p>The full policy of {E(n.Owner)}: <a href=\"{E(u.ToString())}\">{E(u.ToString())}</a></p>"
            : "";
        // The title is passed raw because Layout encodes it; encoding it here as well would show
        // "&amp;amp;" for an ampersand.
        return Layout($"{n.Name} — privacy",
            $"""
            <h1>{E(n.Name)}</h1>
            <p>Frost Masks shows ads from {E(n.Name)}. To choose which ad to show, the network may receive
            the app's id, the placement, your country and language, and an advertising id of this device.</p>
            <p>If you declined personalised ads, requests to this network ask for non-personalised ads only.
            You can change your answer at any time from the ad settings of the app.</p>
            {link}
            """);
    }

    public static string AppPolicyPage(AppEntry app, IEnumerable<NetworkEntry> networks)
    {
        var items = string.Concat(networks.Select(n =>
            $"<li><a href=\"/publi/politicas/{E(n.PrivacyPage)}.html\">{E(n.Name)}</a></li>"));
        // An app with an empty contact gets no "Questions" line.
        var contact = app.PrivacyContact.Length > 0 ? $"<p>Questions: {E(app.PrivacyContact)}</p>" : "";
        return Layout($"{app.Name} — privacy policy",
            $"""
            <h1>{E(app.Name)} privacy policy</h1>
            <p>Your photos, greetings and videos stay on your computer. The app never uploads them.</p>
            <p>The app sends anonymous usage events (screens seen, videos shared) and asks its ad networks
            for ads. Users in the European Union are asked whether ads may be personalised.</p>
            <h2>Ad networks</h2>
            <ul>{items}</ul>
            {contact}
            """);
    }

    /// <summary>
    /// Encodes the title but inserts the body as it stands, so callers must encode the values they
    /// put in it. The doubled dollar sign makes double braces the insertion marks and leaves the
    /// single braces of the CSS literal.
    /// </summary>
    private static string Layout(string title, string body) => $$"""
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{E(title)}}</title>
        <style>
          body { margin: 0; font-family: "DejaVu Sans", Verdana, sans-serif; background: #fff8ec; color: #2b1d12; line-height: 1.5; }
          header { background: linear-gradient(90deg, #8e0e1c, #c8102e 55%, #1f6f3a); height: 14px; }
          main { max-width: 760px; margin: 0 auto; padding: 24px 28px 48px; font-size: 19px; }
          h1 { color: #8e0e1c; } a { color: #1f6f3a; }
        </style></head>
        <body><header></header><main>{{body}}</main></body></html>
        """;
}
