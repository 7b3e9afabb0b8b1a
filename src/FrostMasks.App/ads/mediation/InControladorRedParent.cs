using FrostMasks.Engine.Core;

namespace FrostMasks.App.ads.mediation;

/// <summary>
/// Base of every network adapter: a long-lived component that loads and shows its network's ads and
/// reports back to the controller. An adapter that cannot serve a request calls the controller's
/// next-step callback for that ad type; it never returns a status.
/// </summary>
public abstract class InControladorRedParent : Component, InControladorRed
{
    /// <summary>The network key ("Admob", "Unity", "Nuestra"); set by each adapter when created.</summary>
    public string red = "unknown";
    public string nombrePublico = "unknown";
    public string linkPoliticas = "unknown";

    public string getRed() => red;

    public abstract void inicializar(PubliController iac);
    public abstract bool isIncentivadoListo(int indice);
    public abstract void mostrarBanner(int indice);
    public abstract void mostrarIncentivado(int indice);
    public abstract void mostrarInterstitial(int indice);
    /// <summary>Must end with "CargaInicial" = 1 once the ad has closed, failed, or cannot be shown after all.</summary>
    public abstract void mostrarAppCargaAd(int indice);
    public abstract void ocultarBanner();
    public abstract bool IsCargaAppAdAvailable();
    public abstract void cargarIncentivado();
    public abstract void LlamarConsentimiento();
}
