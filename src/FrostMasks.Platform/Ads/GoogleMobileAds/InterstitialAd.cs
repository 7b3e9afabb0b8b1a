using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Ads.GoogleMobileAds;

public sealed class InterstitialAd : FullScreenAd
{
    private InterstitialAd(MobileAds sdk, string unit, AdDemandReply reply, ResponseInfo info)
        : base(sdk, unit, reply, info, TimeSpan.FromHours(1)) { }

    private protected override FullScreenAdKind Kind => FullScreenAdKind.Interstitial;

    /// <summary>Loads an interstitial; <paramref name="callback"/> gets the ad or the error, on a worker thread.</summary>
    public static void Load(MobileAds sdk, string adUnitId, AdRequest request, Action<InterstitialAd?, LoadAdError?> callback) =>
        sdk.Load("interstitial", adUnitId, request, (reply, info) => new InterstitialAd(sdk, adUnitId, reply, info), callback);

    public void Show() => ShowCore(null);
}
