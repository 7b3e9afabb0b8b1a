/*
 * Creates a bottom banner for the placement index the controller passes and reports the outcome
 * back to it. A loaded banner makes the controller hide the other networks' banners, while a
 * failed load passes the turn on through cargarSiguienteBanner. Handlers are attached before
 * LoadAd, so no answer can come ahead of them.
 */
using FrostMasks.App.ads.mediation;
using FrostMasks.Platform.Ads.GoogleMobileAds;

namespace FrostMasks.App.ads.adapters;

/// <summary>The bottom banner; a loaded one hides the other networks' banners.</summary>
public sealed partial class InAdmobController
{
    public BannerView? bannerView;
    /// <summary>
    /// Static, so the failure handler reads the index of the latest mostrarBanner call on any
    /// instance, not the one its own banner was created for.
    /// </summary>
    public static int ultimoIndiceBanner;

    public override void mostrarBanner(int indice)
    {
        Log.Write("auxConBanner mostrarBanner " + indice);
        ultimoIndiceBanner = indice;
        var banner = new BannerView(Sdk, AdmobBannerAndroid, AdSize.Banner, AdPosition.Bottom);
        bannerView = banner;
        var request = new AdRequest();
        // A missing preference counts as 1, so npa is added only after another value has been
        // stored.
        if (Game.Prefs.GetInt(ClaveGdpr, 1) != 1) request.Extras["npa"] = "1";
        banner.OnBannerAdLoaded += () => Post(() =>
        {
            // Done on load rather than on request, so another network's banner stays up while this
            // one is still loading or if it fails.
            foreach (var otra in Publi?.GetRedesAparteDe(Red) ?? Array.Empty<string>()) Publi?.OcultarBanner(otra);
            Log.Write("Banner view loaded an ad with response : " + banner.GetResponseInfo());
        });
        banner.OnBannerAdLoadFailed += error => Post(() =>
        {
            Publi?.cargarSiguienteBanner(ultimoIndiceBanner);
            Log.Write("Banner view failed to load an ad with error : " + error);
        });
        banner.OnAdPaid += value => Post(() => Log.Write(string.Format("Banner view paid {0} {1}.", value.Value, value.CurrencyCode)));
        banner.OnAdImpressionRecorded += () => Post(() => Log.Write("Banner view recorded an impression."));
        banner.OnAdClicked += () => Post(() => Log.Write("Banner view was clicked."));
        banner.OnAdFullScreenContentOpened += () => Post(() => Log.Write("Banner view full screen content opened."));
        banner.OnAdFullScreenContentClosed += () => Post(() => Log.Write("Banner view full screen content closed."));
        banner.LoadAd(request);
    }

    public override void ocultarBanner()
    {
        if (bannerView == null) return;
        // A failing Destroy is logged and goes no further, so the caller's hiding of banners is
        // not interrupted.
        try
        {
            bannerView.Destroy();
        }
        catch (Exception e)
        {
            Log.Write("Error con banner " + e.Message);
        }
    }
}
