/*
 * Optional outcome callbacks for VideoAdsBanner.Load; neither runs once a later request has taken
 * over.
 */
namespace FrostMasks.Platform.Ads.VideoAds;

public sealed class VideoAdsBannerLoadOptions
{
    public Action? loadCallback { get; init; }
    public Action<string>? errorCallback { get; init; }
}
