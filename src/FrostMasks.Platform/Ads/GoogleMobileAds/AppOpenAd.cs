/*
 * Loads and shows app-open ads on top of the shared full-screen base class. Both Load overloads go
 * through the SDK's loader, which gets a factory that wraps the demand reply in an AppOpenAd; the
 * private constructor makes them the only way to obtain one. The caller then shows the ad it
 * received in the callback.
 */
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Ads.GoogleMobileAds;

/// <summary>The ad shown while the app starts; it stays usable for 4 hours after loading.</summary>
public sealed class AppOpenAd : FullScreenAd
{
    private AppOpenAd(MobileAds sdk, string unit, AdDemandReply reply, ResponseInfo info)
        : base(sdk, unit, reply, info, TimeSpan.FromHours(4)) { }

    private protected override FullScreenAdKind Kind => FullScreenAdKind.AppOpen;

    public static void Load(MobileAds sdk, string adUnitId, ScreenOrientation orientation, AdRequest request, Action<AppOpenAd?, LoadAdError?> callback)
    {
        // The extras are copied so that adding the orientation leaves the caller's request
        // unchanged; an "orientation" entry already there is overwritten. A null request counts as
        // empty, and any value but Portrait is sent as "landscape".
        var withOrientation = new AdRequest
        {
            Keywords = request?.Keywords ?? [],
            Extras = new Dictionary<string, string>(request?.Extras ?? []) { ["orientation"] = orientation == ScreenOrientation.Portrait ? "portrait" : "landscape" },
        };
        sdk.Load("app_open", adUnitId, withOrientation, (reply, info) => new AppOpenAd(sdk, adUnitId, reply, info), callback);
    }

    public static void Load(MobileAds sdk, string adUnitId, AdRequest request, Action<AppOpenAd?, LoadAdError?> callback) =>
        sdk.Load("app_open", adUnitId, request, (reply, info) => new AppOpenAd(sdk, adUnitId, reply, info), callback);

    public void Show() => ShowCore(null);
}
