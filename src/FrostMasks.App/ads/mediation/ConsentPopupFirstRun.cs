using FrostMasks.Engine.Core;

namespace FrostMasks.App.ads.mediation;

/// <summary>
/// Where this build shows the consent popup: once, when the splash screen first opens, to a device in the
/// European Union that has never answered it. The answer is kept, so later runs do not ask again.
/// </summary>
public sealed class ConsentPopupFirstRun : Component
{
    public string escena = "1_Splash";

    private bool hecho;

    public override void Start() => Game.Scenes.sceneLoaded += AlCargar;

    public override void OnDestroy() => Game.Scenes.sceneLoaded -= AlCargar;

    private void AlCargar(string nombre)
    {
        if (hecho || nombre != escena) return;
        hecho = true;
        if (Game.Prefs.HasKey(InGDPRPopup.ClaveGdpr) || !InGDPRPopup.isEurope()) return;
        Log.Write("aaa InGDPRPopup: primera vez en la UE, mostrando el consentimiento");
        GetComponent<InGDPRPopup>()?.mostrarPopupGDPR();
    }
}
