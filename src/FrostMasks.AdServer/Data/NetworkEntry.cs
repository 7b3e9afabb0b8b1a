using System.Text.Json.Serialization;

namespace FrostMasks.AdServer.Data;

/// <summary>An ad network as shown on its privacy page.</summary>
public sealed class NetworkEntry
{
    [JsonPropertyName("key")] public string Key { get; set; } = "";
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    /// <summary>Page name under /publi/politicas/, without ".html".</summary>
    [JsonPropertyName("privacyPage")] public string PrivacyPage { get; set; } = "";
    [JsonPropertyName("owner")] public string Owner { get; set; } = "";
    [JsonPropertyName("policyUrl")] public string PolicyUrl { get; set; } = "";
}
