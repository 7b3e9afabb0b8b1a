using System.Text.Json;

namespace FrostMasks.AdServer.Data;

/// <summary>Reads and checks the data file; a broken file is reported by path and reason, never half-applied.</summary>
public static class AdServerDataFile
{
    public const string DefaultFileName = "adserver-data.json";

    /// <summary>The data file shipped next to the server's binaries.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Data", DefaultFileName);

    public static AdServerData Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) { throw new InvalidDataException($"Ad server data file {path} cannot be read: {e.Message}", e); }
        return Parse(text, path);
    }

    public static AdServerData Parse(string json, string origin = "(text)")
    {
        AdServerData? data;
        try
        {
            data = JsonSerializer.Deserialize<AdServerData>(json, new JsonSerializerOptions
            {
                ReadCommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Ad server data file {origin} is not valid: {e.Message}", e);
        }
        if (data is null) throw new InvalidDataException($"Ad server data file {origin} is empty.");
        // Network keys and formats are matched without regard to case, as the SDKs send them.
        data.Sandbox = new Dictionary<string, SandboxNetwork>(data.Sandbox, StringComparer.OrdinalIgnoreCase);
        foreach (var n in data.Sandbox.Values)
            n.Formats = new Dictionary<string, SandboxSlot>(n.Formats, StringComparer.OrdinalIgnoreCase);
        Check(data, origin);
        return data;
    }

    private static void Check(AdServerData data, string origin)
    {
        var duplicate = data.Apps.GroupBy(a => a.Id).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
            throw new InvalidDataException($"Ad server data file {origin}: app id {duplicate.Key} appears more than once.");
        foreach (var c in data.Campaigns)
            if (c.Recursos.Count == 0)
                // Clients stop reading the reply at a campaign without resources, losing every later one.
                throw new InvalidDataException($"Ad server data file {origin}: campaign {c.Id?.ToJsonString() ?? "?"} has no resources.");
        foreach (var n in data.Networks)
            if (!PageNames.IsValid(n.PrivacyPage + ".html"))
                throw new InvalidDataException($"Ad server data file {origin}: network {n.Key} has an unusable privacy page name \"{n.PrivacyPage}\".");
        foreach (var (network, sandbox) in data.Sandbox)
            foreach (var (format, slot) in sandbox.Formats)
            {
                if (!AdFormats.IsKnown(format))
                    throw new InvalidDataException($"Ad server data file {origin}: sandbox {network} names an unknown format \"{format}\".");
                if (slot.LatencyMs < 0 || slot.LatencyMs > AdFormats.MaxLatencyMs)
                    throw new InvalidDataException($"Ad server data file {origin}: sandbox {network}/{format} latency must be 0..{AdFormats.MaxLatencyMs} ms.");
            }
    }
}
