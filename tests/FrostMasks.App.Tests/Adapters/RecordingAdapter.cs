/*
 * Each request is appended to Calls as the method name, followed by a blank and the index where
 * there is one, so tests can check both how often and in what order an adapter passed requests
 * down.
 */
using FrostMasks.App.ads.mediation;

namespace FrostMasks.App.Tests.Adapters;

/// <summary>The next network in a waterfall: records what it is asked and never serves.</summary>
public sealed class RecordingAdapter : InControladorRedParent
{
    public readonly List<string> Calls = new();
    public readonly List<double> RewardedLoadTimes = new();

    /// <summary>
    /// Compares the whole text, index included: "mostrarBanner 0" matches, "mostrarBanner" alone
    /// counts nothing.
    /// </summary>
    public int CountOf(string call) => Calls.Count(c => c == call);

    public override void inicializar(PubliController iac) => Calls.Add("inicializar");
    /// <summary>
    /// The two availability questions answer false and leave no entry in Calls.
    /// </summary>
    public override bool isIncentivadoListo(int indice) => false;
    public override void mostrarBanner(int indice) => Calls.Add("mostrarBanner " + indice);
    public override void mostrarIncentivado(int indice) => Calls.Add("mostrarIncentivado " + indice);
    public override void mostrarInterstitial(int indice) => Calls.Add("mostrarInterstitial " + indice);
    public override void mostrarAppCargaAd(int indice) => Calls.Add("mostrarAppCargaAd " + indice);
    public override void ocultarBanner() => Calls.Add("ocultarBanner");
    public override bool IsCargaAppAdAvailable() => false;

    public override void cargarIncentivado()
    {
        Calls.Add("cargarIncentivado");
        // Engine time, not wall time. The entries pair up in order with the "cargarIncentivado"
        // calls, so gaps between loads can be measured.
        RewardedLoadTimes.Add(Game.Time.time);
    }

    public override void LlamarConsentimiento() => Calls.Add("LlamarConsentimiento");
}
