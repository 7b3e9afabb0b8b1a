using System.Text.Json.Serialization;

namespace FrostMasks.AdServer.Data;

/// <summary>One ad page of a campaign; a url starting with "/" is served by this host.</summary>
public sealed class ResourceEntry
{
    [JsonPropertyName("id")] public string Id { get; set; } = "";
    [JsonPropertyName("url")] public string Url { get; set; } = "";
    [JsonPropertyName("tipo")] public string Tipo { get; set; } = "";
    [JsonPropertyName("plataforma")] public string Plataforma { get; set; } = "";
}
