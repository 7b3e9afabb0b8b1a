/*
 * Follows one VideoAds.Show, which ends in at most one failure or completion; clicks are reported
 * only after a start.
 */
namespace FrostMasks.Platform.Ads.VideoAds;

public interface IVideoAdsShowListener
{
    void OnVideoAdsShowFailure(string placementId, VideoAdsShowError error, string message);
    void OnVideoAdsShowStart(string placementId);
    void OnVideoAdsShowClick(string placementId);
    void OnVideoAdsShowComplete(string placementId, VideoAdsShowCompletionState showCompletionState);
}
