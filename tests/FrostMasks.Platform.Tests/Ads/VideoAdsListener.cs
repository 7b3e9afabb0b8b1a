/*
 * Turns the callbacks of the three listener interfaces into short strings in one CallbackRecorder,
 * so a test can wait for a callback and compare the order across start, load and show. Tests match
 * these strings exactly, so a change of wording here has to be made there too.
 */
using FrostMasks.Platform.Ads.VideoAds;

namespace FrostMasks.Platform.Tests.Ads;

/// <summary>One listener for every second-SDK callback, written down as text.</summary>
public sealed class VideoAdsListener(CallbackRecorder r) : IVideoAdsInitializationListener, IVideoAdsLoadListener, IVideoAdsShowListener
{
    public void OnInitializationComplete() => r.Add("init complete");
    public void OnInitializationFailed(VideoAdsInitializationError error, string message) => r.Add($"init failed {error} {message}");
    public void OnVideoAdsAdLoaded(string placementId) => r.Add($"loaded {placementId}");
    /// <summary>
    /// The message is left out here and in the show failure, so tests match on placement and error
    /// code; initialization failures keep it.
    /// </summary>
    public void OnVideoAdsFailedToLoad(string placementId, VideoAdsLoadError error, string message) => r.Add($"load failed {placementId} {error}");
    public void OnVideoAdsShowFailure(string placementId, VideoAdsShowError error, string message) => r.Add($"show failed {placementId} {error}");
    public void OnVideoAdsShowStart(string placementId) => r.Add($"start {placementId}");
    public void OnVideoAdsShowClick(string placementId) => r.Add($"click {placementId}");
    public void OnVideoAdsShowComplete(string placementId, VideoAdsShowCompletionState state) => r.Add($"complete {placementId} {state}");
}
