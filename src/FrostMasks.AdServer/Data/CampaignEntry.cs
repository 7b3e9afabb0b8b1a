using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace FrostMasks.AdServer.Data;

/// <summary>A house campaign with its targeting; empty targeting lists match everyone.</summary>
public sealed class CampaignEntry
{
    /// <summary>Kept as a node: clients accept the id as text or as a number.</summary>
    [JsonPropertyName("_id")] public JsonNode? Id { get; set; }
    [JsonPropertyName("id_app")] public int? IdApp { get; set; }
    [JsonPropertyName("paises")] public List<string> Paises { get; set; } = [];
    [JsonPropertyName("idiomas")] public List<string> Idiomas { get; set; } = [];
    [JsonPropertyName("categorias")] public List<string> Categorias { get; set; } = [];
    [JsonPropertyName("plataformas")] public List<string> Plataformas { get; set; } = [];
    [JsonPropertyName("recursos")] public List<ResourceEntry> Recursos { get; set; } = [];
}
