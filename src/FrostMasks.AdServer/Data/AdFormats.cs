namespace FrostMasks.AdServer.Data;

/// <summary>The ad formats the sandbox knows, as written on the wire.</summary>
public static class AdFormats
{
    public const string Banner = "banner";
    public const string Interstitial = "interstitial";
    public const string Rewarded = "rewarded";
    public const string RewardedInterstitial = "rewarded_interstitial";
    public const string AppOpen = "app_open";

    public const int MaxLatencyMs = 30_000;

    public static readonly IReadOnlyList<string> All = [Banner, Interstitial, Rewarded, RewardedInterstitial, AppOpen];

    public static bool IsKnown(string? format) => format is not null && All.Contains(format, StringComparer.OrdinalIgnoreCase);
}
