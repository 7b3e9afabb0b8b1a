/*
 * Receives the outcome of VideoAds.Load, one call per request, through the callback queue.
 */
namespace FrostMasks.Platform.Ads.VideoAds;

public interface IVideoAdsLoadListener
{
    void OnVideoAdsAdLoaded(string placementId);
    void OnVideoAdsFailedToLoad(string placementId, VideoAdsLoadError error, string message);
}
