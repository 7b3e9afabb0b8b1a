namespace FrostMasks.Platform.Ports;

/// <summary>One ad request. <paramref name="Format"/> is "banner", "interstitial", "rewarded",
/// "rewarded_interstitial" or "app_open"; extras travel as they are (for example "npa" = "1").</summary>
public sealed record AdDemandRequest(string Network, string Format, string AdUnitId, IReadOnlyDictionary<string, string> Extras);
