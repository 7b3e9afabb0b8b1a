using System.Text.Json.Serialization;

namespace FrostMasks.AdServer.Data;

/// <summary>Everything the server answers with, read from one JSON data file.</summary>
public sealed class AdServerData
{
    [JsonPropertyName("apps")] public List<AppEntry> Apps { get; set; } = [];
    [JsonPropertyName("campaigns")] public List<CampaignEntry> Campaigns { get; set; } = [];
    [JsonPropertyName("networks")] public List<NetworkEntry> Networks { get; set; } = [];
    [JsonPropertyName("sandbox")] public Dictionary<string, SandboxNetwork> Sandbox { get; set; } = new(StringComparer.OrdinalIgnoreCase);
}
