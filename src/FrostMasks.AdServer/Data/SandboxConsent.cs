using System.Text.Json.Serialization;

namespace FrostMasks.AdServer.Data;

/// <summary>Where the network's consent form is required, and an optional failure of the consent update.</summary>
public sealed class SandboxConsent
{
    /// <summary>Upper-case country codes; "*" means everywhere.</summary>
    [JsonPropertyName("requiredCountries")] public List<string> RequiredCountries { get; set; } = [];
    [JsonPropertyName("updateError")] public string? UpdateError { get; set; }
}
