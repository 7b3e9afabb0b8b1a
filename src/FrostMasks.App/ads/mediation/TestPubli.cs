/*
 * Forwards test actions to the live PubliController, with the placement fixed at 0 except where
 * LlamarInter takes an index. The controller is looked up at the moment of the press, so with none
 * registered the ad actions do nothing, while the two PasarEscena methods still load their
 * screens.
 */
using FrostMasks.Engine.Core;

namespace FrostMasks.App.ads.mediation;

/// <summary>Test buttons that fire each mediation operation by hand.</summary>
public sealed class TestPubli : Component
{
    private static PubliController? Publi => PubliController.Instance;

    public void LlamarInter() => Publi?.mostrarInter(0);
    public void LlamarInter(int i) => Publi?.mostrarInter(i);
    public void LlamarBanner() => Publi?.cargarBanner(0);
    public void LlamarBannerAdmob() { }
    public void LlamarBannerUnity() { }
    public void LlamarBannerNuestra() { }
    public void OcultarBanner() => Publi?.OcultarBanners();
    public void LlamarIncentivado() => Publi?.mostrarIncentivado(0);
    public void LlamarCargaDeApp() => Publi?.LlamarAnuncioInicial();
    public void LlamarConsentimiento() => Publi?.LlamarConsentimiento();
    public void PasarEscena() => Game.Scenes.LoadScene("SampleScene_1");
    public void PasarEscena1() => Game.Scenes.LoadScene("SampleScene");
}
