/*
 * Holds one rewarded interstitial and tells the controller when it is loaded and when its reward
 * is earned. cargarIncentivado drops the old ad and requests another, and IncentivadoResultado
 * either stores it or schedules a retry. mostrarIncentivado shows it, or starts a load and passes
 * the turn to the next network.
 */
using System.Collections;
using FrostMasks.App.ads.mediation;
using FrostMasks.Engine.Routines;
using FrostMasks.Platform.Ads.GoogleMobileAds;

namespace FrostMasks.App.ads.adapters;

/// <summary>The rewarded interstitial: one kept loaded, retried three times after failures; a watched one pays the reward.</summary>
public sealed partial class InAdmobController
{
    public RewardedInterstitialAd? rewardedAd;
    public bool incentivadoListo;
    /// <summary>
    /// Counts load failures in a row; only a successful load sets it back to 0.
    /// </summary>
    public int errorCont;

    public override bool isIncentivadoListo(int indice) => incentivadoListo;

    public override void cargarIncentivado()
    {
        // Cleared before the request, so isIncentivadoListo answers false for as long as the load
        // is running.
        incentivadoListo = false;
        if (rewardedAd != null)
        {
            rewardedAd.Destroy();
            rewardedAd = null;
        }
        Log.Write("Loading the rewarded interstitial ad.");
        RewardedInterstitialAd.Load(Sdk, AdmobIncentivadoAndroid, new AdRequest(), (ad, error) => Post(() => IncentivadoResultado(ad, error)));
    }

    private void IncentivadoResultado(RewardedInterstitialAd? ad, LoadAdError? error)
    {
        if (error != null || ad == null)
        {
            errorCont++;
            if (errorCont <= 3)
            {
                Log.Write("HandleRewardedAdFailedToLoad");
                // The wait grows with the count: 5, 10 and 15 seconds after the first three
                // failures. A fourth makes the count 4 and schedules nothing, and later failures
                // do not either until a load succeeds.
                StartCoroutine(RecargarIncentivado(errorCont * 5f));
            }
            Log.Write("rewarded interstitial ad failed to load an ad with error : " + (error?.ToString() ?? "no ad"));
            return;
        }
        incentivadoListo = true;
        Publi?.IncentivadoCargado(Red);
        Log.Write("Rewarded interstitial ad loaded with response : " + ad.GetResponseInfo());
        errorCont = 0;
        rewardedAd = ad;
        ReportFullScreenEvents(ad, "Rewarded interstitial ad");
    }

    private static IEnumerator RecargarIncentivado(float segundos)
    {
        yield return new WaitForSeconds(segundos);
        // The retry goes through the static ControladorIncentivado rather than straight to this
        // adapter's cargarIncentivado.
        ControladorIncentivado.recargarIncentivados();
    }

    public override void mostrarIncentivado(int indice)
    {
        incentivadoListo = false;
        if (rewardedAd != null && rewardedAd.CanShowAd())
        {
            Log.Write("aaa Incentivado de Admob está listo => Mostrando");
            // The reward hangs on the callback given to Show, not on the closed event, so closing
            // the ad does not pay by itself.
            rewardedAd.Show(_ => Post(obtenerRecompensa));
        }
        else
        {
            Log.Write("aaa Incentivado de Admob NO está listo");
            cargarIncentivado();
            Publi?.cargarSiguienteIncentivado(indice);
        }
    }

    public void obtenerRecompensa() => Publi?.RecompensaIncentivado(Red);
}
