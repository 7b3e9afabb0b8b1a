using System.Collections;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Routines;

namespace FrostMasks.App.ads.mediation;

/// <summary>A start-up component for a screen of its own: runs the app-open step, then opens "0_PubliBasico".</summary>
public sealed class InitPubli : Component
{
    public override void Start() => StartCoroutine(Anuncio());

    private static IEnumerator Anuncio()
    {
        yield return new WaitForSeconds(1f);
        PubliController.Instance?.LlamarAnuncioInicial();
    }

    public override void LateUpdate()
    {
        if (Game.Prefs.GetInt(PubliController.ClaveCargaInicial, 0) != 1) return;
        Game.Prefs.SetInt(PubliController.ClaveCargaInicial, 0);
        Game.Prefs.Save();
        Game.Scenes.LoadScene("0_PubliBasico");
    }
}
