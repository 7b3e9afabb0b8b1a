/*
 * Keeps one app-open ad in memory and shows it when the controller asks. CargarAdCargaApp starts a
 * load, CargaAppResultado stores the ad with its load time and hooks its events, and both closing
 * and a failed opening drop it and load the next. SDK answers pass through Post, so the fields
 * change on the main thread.
 */
using FrostMasks.App.ads.mediation;
using FrostMasks.Platform.Ads.GoogleMobileAds;
using AdOrientation = FrostMasks.Platform.Ads.GoogleMobileAds.ScreenOrientation;

namespace FrostMasks.App.ads.adapters;

/// <summary>The app-open ad: loaded at start, usable for four hours, reloaded after it closes.</summary>
public sealed partial class InAdmobController
{
    public AppOpenAd? cargaAppAd;
    public bool cargaAppAdMostrada;
    public DateTime loadTime;

    public void CargarAdCargaApp()
    {
        if (!ActivarAnunciosCargaApp) return;
        AdRequest request;
        // Only a stored value other than 1 adds the npa extra, which asks for non-personalised
        // ads; a missing preference counts as 1.
        if (Game.Prefs.GetInt(ClaveGdpr, 1) == 1)
        {
            request = new AdRequest();
            Log.Write("aaa InAdmobController-250: cargar Carga de app ad; ");
        }
        else
        {
            request = new AdRequest { Extras = { ["npa"] = "1" } };
            Log.Write("aaa InAdmobController-251: cargar Carga de app ad(); ");
        }
        AppOpenAd.Load(Sdk, AdmobCargaAppAndroid, AdOrientation.Portrait, request, (ad, error) => Post(() => CargaAppResultado(ad, error)));
    }

    private void CargaAppResultado(AppOpenAd? ad, LoadAdError? error)
    {
        if (error != null)
        {
            loadTime = Game.Utc.UtcNow;
            Log.Write("Failed to load the Carga de app ad. Reason: " + error);
            return;
        }
        if (ad == null) return;
        cargaAppAd = ad;
        Log.Write("Cargar Carga de app ad :252 ");
        loadTime = Game.Utc.UtcNow;
        ad.OnAdFullScreenContentOpened += () => Post(() => cargaAppAdMostrada = true);
        ad.OnAdFullScreenContentClosed += () => Post(() =>
        {
            Log.Write("App open ad full screen content closed.");
            // Dropped before the reload, so IsCargaAppAdAvailable answers false until the next ad
            // arrives.
            cargaAppAd = null;
            cargaAppAdMostrada = false;
            Save(PubliController.ClaveCargaInicial, 1);
            CargarAdCargaApp();
        });
        ad.OnAdFullScreenContentFailed += e => Post(() =>
        {
            cargaAppAd = null;
            // Nothing is on screen any more, whatever the flag said.
            cargaAppAdMostrada = false;
            // The same flag is written on closing, on a failed opening and when mostrarAppCargaAd
            // has nothing to show, so each of these outcomes leaves it at 1.
            Save(PubliController.ClaveCargaInicial, 1);
            CargarAdCargaApp();
            Log.Write("App open ad failed to open full screen content with error : " + e);
        });
    }

    public override bool IsCargaAppAdAvailable()
    {
        // With the format switched off this answers true although there is no ad;
        // mostrarAppCargaAd then skips the show and just writes the flag.
        if (!ActivarAnunciosCargaApp) return true;
        if (cargaAppAd == null) return false;
        // An ad loaded at 10:00 still counts at 13:59 and no longer at 14:00, since exactly 4
        // hours fails the test.
        return (Game.Utc.UtcNow - loadTime).TotalHours < 4;
    }

    public override void mostrarAppCargaAd(int indice)
    {
        if (cargaAppAd != null && !cargaAppAdMostrada && ActivarAnunciosCargaApp)
        {
            Log.Write("Carga de app ad: Showing");
            cargaAppAd.Show();
            return;
        }
        Save(PubliController.ClaveCargaInicial, 1);
        Log.Write("Carga de app ad: No disponible, ya mostrandose o no activado 2");
    }
}
