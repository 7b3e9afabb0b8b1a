using FrostMasks.Engine.Core;

namespace FrostMasks.App.ads.mediation;

/// <summary>Base of every network adapter: a long-lived component that loads and shows its network's ads.</summary>
public abstract class InControladorRedParent : Component
{
    public string red = "unknown";
    public string nombrePublico = "unknown";
    public string linkPoliticas = "unknown";

    public string getRed() => red;

    public abstract void inicializar(PubliController iac);
    public abstract bool isIncentivadoListo(int indice);
    public abstract void mostrarBanner(int indice);
    public abstract void mostrarIncentivado(int indice);
    public abstract void mostrarInterstitial(int indice);
    public abstract void mostrarAppCargaAd(int indice);
    public abstract void ocultarBanner();
    public abstract bool IsCargaAppAdAvailable();
    public abstract void cargarIncentivado();
    public abstract void LlamarConsentimiento();
}
