/*
 * Loads an interstitial ahead of time and shows it when the controller gives this network its
 * turn. RequestInterstitial fills the static field from the SDK's answer, and mostrarInterstitial
 * shows that ad or passes the turn to the next network. ReportFullScreenEvents is also used by the
 * rewarded interstitial, so a change to it affects both formats.
 */
using FrostMasks.App.ads.mediation;
using FrostMasks.Platform.Ads.GoogleMobileAds;

namespace FrostMasks.App.ads.adapters;

/// <summary>The interstitial: one kept loaded, shown on the controller's turn, reloaded after each show.</summary>
public sealed partial class InAdmobController
{
    /// <summary>
    /// Static, so it is shared by all instances of the adapter; null means nothing has been loaded
    /// yet or the last load failed.
    /// </summary>
    public static InterstitialAd? interstitial;

    public void RequestInterstitial()
    {
        // The held ad is destroyed before its reference is dropped, because the SDK ad keeps
        // native resources until then.
        if (interstitial != null)
        {
            interstitial.Destroy();
            interstitial = null;
        }
        var request = new AdRequest { Keywords = new HashSet<string> { palabraClaveInter } };
        InterstitialAd.Load(Sdk, AdmobInterAndroid, request, (ad, error) => Post(() =>
        {
            if (error != null || ad == null)
            {
                // There is no timed retry here: the field stays null, and the next
                // mostrarInterstitial call passes its turn on and requests again.
                Log.Write("interstitial ad failed to load an ad with error : " + (error?.ToString() ?? "no ad"));
                return;
            }
            Log.Write("Interstitial ad loaded with response : " + ad.GetResponseInfo());
            interstitial = ad;
            RegisterEventHandlers(ad);
        }));
    }

    private void RegisterEventHandlers(InterstitialAd ad) => ReportFullScreenEvents(ad, "Interstitial ad");

    /// <summary>The interstitial and the rewarded interstitial tell the controller and the log the same things.</summary>
    private void ReportFullScreenEvents(FullScreenAd ad, string kind)
    {
        ad.OnAdFullScreenContentOpened += () => Post(() =>
        {
            // The controller receives only the network key, so it gets the same call for both
            // formats; the kind text appears in the log alone.
            Publi?.InterstitialOpened(Red);
            Log.Write(kind + " full screen content opened.");
        });
        ad.OnAdFullScreenContentClosed += () => Post(() =>
        {
            Publi?.InterstitialCerrado(Red);
            Log.Write(kind + " full screen content closed.");
        });
        ad.OnAdFullScreenContentFailed += error => Post(() =>
            Log.Write(kind + " failed to open full screen content with error : " + error));
        ad.OnAdPaid += value => Post(() =>
            Log.Write(string.Format("{0} paid {1} {2}.", kind, value.Value, value.CurrencyCode)));
        ad.OnAdImpressionRecorded += () => Post(() => Log.Write(kind + " recorded an impression."));
        ad.OnAdClicked += () => Post(() => Log.Write(kind + " was clicked."));
    }

    public override void mostrarInterstitial(int indice)
    {
        Log.Write("aaa InAdmobController-122: Lanzando inter Admob");
        // Having an ad object is not enough, as a loaded ad can stop being showable; CanShowAd
        // asks the SDK at the moment of showing.
        if (interstitial != null && interstitial.CanShowAd())
        {
            Log.Write("aaa InAdmobController-122: Mostrando inter Admob");
            interstitial.Show();
        }
        else
        {
            Log.Write("aaa InAdmobController-122:  Inter Admob no cargado cargando siguiente...");
            // The index is handed back unchanged, so the controller knows which turn was not
            // filled.
            Publi?.cargarSiguienteInter(indice);
        }
        RequestInterstitial();
    }
}
