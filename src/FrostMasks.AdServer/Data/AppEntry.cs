using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace FrostMasks.AdServer.Data;

/// <summary>One client app: its id at the server and the ad configuration it is sent.</summary>
public sealed class AppEntry
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("privacyContact")] public string PrivacyContact { get; set; } = "";
    /// <summary>Sent as it stands, so new keys need no server change.</summary>
    [JsonPropertyName("configuracion")] public JsonObject Configuracion { get; set; } = [];
    /// <summary>Configurations for particular configuration versions; any other version gets <see cref="Configuracion"/>.</summary>
    [JsonPropertyName("versiones")] public Dictionary<string, JsonObject> Versiones { get; set; } = [];

    public JsonObject ConfigurationFor(string? version) =>
        version is not null && Versiones.TryGetValue(version, out var v) ? v : Configuracion;
}
