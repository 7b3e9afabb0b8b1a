using System.Text.Json.Serialization;

namespace FrostMasks.AdServer.Data;

/// <summary>How one network answers ad requests of one format.</summary>
public sealed class SandboxSlot
{
    [JsonPropertyName("fill")] public bool Fill { get; set; }
    [JsonPropertyName("latencyMs")] public int LatencyMs { get; set; }
    /// <summary>Seconds a viewer must watch before the ad counts as completed; 0 for none.</summary>
    [JsonPropertyName("countdownSeconds")] public int CountdownSeconds { get; set; }
    [JsonPropertyName("rewardType")] public string RewardType { get; set; } = "";
    [JsonPropertyName("rewardAmount")] public int RewardAmount { get; set; }
    /// <summary>Text of the no-fill answer.</summary>
    [JsonPropertyName("noFillMessage")] public string NoFillMessage { get; set; } = "No fill.";
    [JsonPropertyName("valueMicros")] public long ValueMicros { get; set; } = 1500;
    [JsonPropertyName("currency")] public string Currency { get; set; } = "USD";
}
