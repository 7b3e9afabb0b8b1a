namespace FrostMasks.AdServer.Endpoints;

/// <summary>What a client asks campaigns for: its app, country, language, categories and platform.</summary>
public sealed record CampaignQuery(int AppId, string Pais, string Idioma, IReadOnlyList<string> Categorias, string Plataforma, string Version);
