/*
 * Answers three GET routes that stand in for an ad network's start-up, consent and ad calls, using
 * the sandbox settings in AdServerData. Each handler first calls TryNetwork, which gives either
 * the network's settings or a ready 400 reply. Malformed parameters get 400, whereas simulated
 * failures come back as ordinary JSON, so a client can tell its own mistake from a scripted
 * outcome. The handlers keep no state between requests.
 */
using System.Text.Json.Nodes;
using FrostMasks.AdServer.Data;

namespace FrostMasks.AdServer.Endpoints;

/// <summary>Sandbox demand for the in-process ad SDKs: start-up, consent and ad requests,
/// each answered as the data file says (fill or no fill, after the configured latency).</summary>
public static class SandboxEndpoint
{
    private static readonly string[] Titles =
    [
        "Sleigh Bell Savings", "Gingerbread Workshop", "Reindeer Racing Deluxe", "Cocoa by the Fire",
        "Snowflake Photo Booth", "Elf Toy Factory", "Mistletoe Match", "North Pole Express",
    ];

    public static void MapSandbox(this IEndpointRouteBuilder routes, AdServerData data)
    {
        routes.MapGet("/sandbox/init", (string? network) =>
        {
            // When this returns false, bad is set; when true, sandbox is. The null-forgiving marks
            // below rest on that.
            if (!TryNetwork(data, network, out var sandbox, out var bad)) return bad!;
            return Results.Json(sandbox!.InitError is null
                ? new JsonObject { ["ok"] = true }
                : new JsonObject { ["ok"] = false, ["error"] = sandbox.InitError });
        });

        routes.MapGet("/sandbox/consent", (string? network, string? country) =>
        {
            if (!TryNetwork(data, network, out var sandbox, out var bad)) return bad!;
            if (country is not null && !QueryChecks.IsLocaleCode(country)) return Results.BadRequest("country must be a country code");
            var consent = sandbox!.Consent;
            // A configured update error replaces the whole answer, so the country rules are not
            // looked at.
            if (consent?.UpdateError is { } error) return Results.Json(new JsonObject { ["error"] = error });
            // "*" covers whatever country is sent, but a request without a country always gets
            // false. With "DE" listed, "de" matches. A network without consent settings reports
            // both values false.
            var required = consent is not null && country is not null
                && (consent.RequiredCountries.Contains("*") || consent.RequiredCountries.Contains(country, StringComparer.OrdinalIgnoreCase));
            return Results.Json(new JsonObject { ["required"] = required, ["formAvailable"] = consent is not null });
        });

        routes.MapGet("/sandbox/ad", async (HttpRequest request, string? network, string? format, string? unit) =>
        {
            if (!TryNetwork(data, network, out var sandbox, out var bad)) return bad!;
            if (!AdFormats.IsKnown(format)) return Results.BadRequest("format must be one of " + string.Join(", ", AdFormats.All));
            if (unit is not null && !QueryChecks.IsShortText(unit, 200)) return Results.BadRequest("unit must be short text");
            var extras = new JsonObject();
            foreach (var (key, value) in request.Query.Where(p => p.Key.StartsWith("extra.", StringComparison.Ordinal)))
            {
                // The 64 characters include the "extra." prefix, which leaves 58 for the name
                // itself. A repeated extra is checked and stored as one comma-joined value.
                if (!QueryChecks.IsShortText(key, 64) || !QueryChecks.IsShortText(value, 200)) return Results.BadRequest("extras must be short text");
                extras[key["extra.".Length..]] = value.ToString();
            }

            // The caller may have used other casing; replies carry the key as the data spells it.
            // First finds a match because TryNetwork has already found this network.
            var networkKey = data.Sandbox.Keys.First(k => k.Equals(network, StringComparison.OrdinalIgnoreCase));
            // A sandbox network that is not in the network list goes by its key.
            var networkName = data.Networks.FirstOrDefault(n => n.Key.Equals(networkKey, StringComparison.OrdinalIgnoreCase))?.Name ?? networkKey;
            // A known format that this network does not configure is a no-fill without delay, not
            // a bad request.
            if (!sandbox!.Formats.TryGetValue(format!, out var slot))
                return Results.Json(new JsonObject { ["fill"] = false, ["error"] = "No fill.", ["latencyMs"] = 0 });

            // The wait comes before the fill check, so a configured no-fill is as slow as a fill.
            // A client that disconnects cancels the wait, and the handler ends with an empty
            // result.
            if (slot.LatencyMs > 0)
            {
                try { await Task.Delay(slot.LatencyMs, request.HttpContext.RequestAborted); }
                catch (OperationCanceledException) { return Results.Empty; }
            }
            if (!slot.Fill)
                return Results.Json(new JsonObject { ["fill"] = false, ["error"] = slot.NoFillMessage, ["latencyMs"] = slot.LatencyMs });

            // A new id per fill also picks the title. The cast to uint keeps the index from going
            // negative: a hash of -1 becomes 4294967295, and modulo 8 titles that gives index 7.
            var adId = Guid.NewGuid().ToString("N");
            return Results.Json(new JsonObject
            {
                ["fill"] = true,
                ["adId"] = adId,
                ["network"] = networkKey,
                ["networkName"] = networkName,
                ["format"] = format!.ToLowerInvariant(),
                ["unit"] = unit ?? "",
                ["title"] = Titles[(int)((uint)adId.GetHashCode() % Titles.Length)],
                ["body"] = "A festive test ad from the sandbox.",
                ["countdownSeconds"] = slot.CountdownSeconds,
                ["rewardType"] = slot.RewardType,
                ["rewardAmount"] = slot.RewardAmount,
                ["valueMicros"] = slot.ValueMicros,
                ["currency"] = slot.Currency,
                ["latencyMs"] = slot.LatencyMs,
                ["extras"] = extras,
            });
        });
    }

    /// <summary>
    /// Sets exactly one of the two out values. A missing, overlong or unknown name gives a 400 that
    /// lists the configured keys.
    /// </summary>
    private static bool TryNetwork(AdServerData data, string? network, out SandboxNetwork? sandbox, out IResult? bad)
    {
        sandbox = null;
        bad = null;
        if (network is null || !QueryChecks.IsShortText(network, 32) || !data.Sandbox.TryGetValue(network, out sandbox))
        {
            bad = Results.BadRequest("network must be one of " + string.Join(", ", data.Sandbox.Keys));
            return false;
        }
        return true;
    }
}
