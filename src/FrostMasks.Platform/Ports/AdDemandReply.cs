namespace FrostMasks.Platform.Ports;

/// <summary>The answer to one ad request; when not filled, <see cref="Error"/> says why.</summary>
public sealed record AdDemandReply(AdDemandOutcome Outcome, string Error)
{
    public string AdId { get; init; } = "";
    public string NetworkName { get; init; } = "";
    public string Title { get; init; } = "";
    public string Body { get; init; } = "";
    public int CountdownSeconds { get; init; }
    public string RewardType { get; init; } = "";
    public int RewardAmount { get; init; }
    public long ValueMicros { get; init; }
    public string Currency { get; init; } = "USD";
    /// <summary>The extras as the demand side received them.</summary>
    public IReadOnlyDictionary<string, string> Extras { get; init; } = new Dictionary<string, string>();

    public bool Filled => Outcome == AdDemandOutcome.Filled;
}
