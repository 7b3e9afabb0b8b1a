using System.Text.Json.Serialization;

namespace FrostMasks.AdServer.Data;

/// <summary>Sandbox demand of one SDK network: start-up outcome, consent rules and per-format fill.</summary>
public sealed class SandboxNetwork
{
    /// <summary>When set, SDK start-up fails with this text.</summary>
    [JsonPropertyName("initError")] public string? InitError { get; set; }
    [JsonPropertyName("consent")] public SandboxConsent? Consent { get; set; }
    [JsonPropertyName("formats")] public Dictionary<string, SandboxSlot> Formats { get; set; } = new(StringComparer.OrdinalIgnoreCase);
}
