namespace FrostMasks.Platform.Ads.GoogleMobileAds;

/// <summary>One ad request: targeting keywords and network extras such as "npa" = "1" (non-personalised ads).</summary>
public sealed class AdRequest
{
    public HashSet<string> Keywords { get; init; } = [];
    public Dictionary<string, string> Extras { get; init; } = [];
}
