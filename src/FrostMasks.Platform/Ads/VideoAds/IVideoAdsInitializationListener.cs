/*
 * Receives the outcome of starting video ads, as completion or as an error with a message.
 */
namespace FrostMasks.Platform.Ads.VideoAds;

public interface IVideoAdsInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(VideoAdsInitializationError error, string message);
}
