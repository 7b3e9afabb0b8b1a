/*
 * Gives the mediation tests an ad network whose behaviour is set through public flags. The
 * controller hands itself over in inicializar, and a show method whose Serves flag is false calls
 * straight back into it for the next network, so a cascade runs nested inside the first show call.
 * Entries in Calls are the method name, followed by a space and the slot index where there is one;
 * tests match that exact text.
 */
using FrostMasks.App.ads.mediation;

namespace FrostMasks.App.Tests.Mediation;

/// <summary>An adapter that records every call and serves or passes on as the test says.</summary>
public sealed class FakeAdapter : InControladorRedParent
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Null until inicializar succeeds. While it is null, a show method that does not serve throws
    /// on its call back.
    /// </summary>
    public PubliController? Iac;

    public bool ServesBanner;
    public bool ServesInter;
    /// <summary>
    /// Also the answer of isIncentivadoListo, so readiness and serving cannot disagree.
    /// </summary>
    public bool ServesRewarded;
    public bool AppOpenAvailable;
    public bool FailInit;
    public bool FailHide;
    public bool FailShowAppOpen;
    /// <summary>How many of the next rewarded loads throw.</summary>
    public int RewardedLoadFailures;
    public int RewardedLoads;

    public int CountOf(string call) => Calls.Count(c => c == call);

    public override void inicializar(PubliController iac)
    {
        Calls.Add("inicializar");
        // Thrown after the call is recorded, so a failed start still shows in Calls.
        if (FailInit) throw new InvalidOperationException("sdk did not start");
        Iac = iac;
    }

    /// <summary>
    /// Leaves no entry in Calls, so readiness checks do not disturb the counts.
    /// </summary>
    public override bool isIncentivadoListo(int indice) => ServesRewarded;

    public override void mostrarBanner(int indice)
    {
        Calls.Add("mostrarBanner " + indice);
        if (!ServesBanner) Iac!.cargarSiguienteBanner(indice);
    }

    public override void mostrarIncentivado(int indice)
    {
        Calls.Add("mostrarIncentivado " + indice);
        if (!ServesRewarded) Iac!.cargarSiguienteIncentivado(indice);
    }

    public override void mostrarInterstitial(int indice)
    {
        Calls.Add("mostrarInterstitial " + indice);
        if (!ServesInter) Iac!.cargarSiguienteInter(indice);
    }

    public override void mostrarAppCargaAd(int indice)
    {
        Calls.Add("mostrarAppCargaAd " + indice);
        if (FailShowAppOpen) throw new InvalidOperationException("app-open ad vanished");
    }

    /// <summary>What the real adapter does when its app-open ad closes.</summary>
    public void CloseAppOpenAd()
    {
        Game.Prefs.SetInt("CargaInicial", 1);
        Game.Prefs.Save();
    }

    public override void ocultarBanner()
    {
        Calls.Add("ocultarBanner");
        if (FailHide) throw new InvalidOperationException("banner view already released");
    }

    public override bool IsCargaAppAdAvailable()
    {
        Calls.Add("IsCargaAppAdAvailable");
        return AppOpenAvailable;
    }

    public override void cargarIncentivado()
    {
        // Counted before the possible failure, so the total covers failed loads too. With
        // RewardedLoadFailures at 2, the first two loads throw and the third succeeds.
        RewardedLoads++;
        Calls.Add("cargarIncentivado");
        if (RewardedLoadFailures > 0)
        {
            RewardedLoadFailures--;
            throw new InvalidOperationException("no fill");
        }
    }

    public override void LlamarConsentimiento() => Calls.Add("LlamarConsentimiento");
}
