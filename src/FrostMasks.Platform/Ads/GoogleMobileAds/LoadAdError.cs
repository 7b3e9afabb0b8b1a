/*
 * Adds response details to an AdError; null when a blank unit id stopped the load.
 */
namespace FrostMasks.Platform.Ads.GoogleMobileAds;

public sealed class LoadAdError(int code, string message, ResponseInfo? responseInfo) : AdError(code, message)
{
    public ResponseInfo? GetResponseInfo() => responseInfo;
}
