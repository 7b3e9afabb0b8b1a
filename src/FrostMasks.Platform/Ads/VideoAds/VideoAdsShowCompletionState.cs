namespace FrostMasks.Platform.Ads.VideoAds;

public enum VideoAdsShowCompletionState
{
    Completed,
    Skipped,
    /// <summary>Neither: the show ended without the viewer finishing or skipping it.</summary>
    Unknown,
}
