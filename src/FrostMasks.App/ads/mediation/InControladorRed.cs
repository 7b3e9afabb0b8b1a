namespace FrostMasks.App.ads.mediation;

/// <summary>What the mediation controller asks of every ad network adapter.</summary>
public interface InControladorRed
{
    void inicializar(PubliController iac);
    void mostrarBanner(int indice);
    void ocultarBanner();
    void mostrarInterstitial(int indice);
    void cargarIncentivado();
    bool isIncentivadoListo(int indice);
    void mostrarIncentivado(int indice);
}
