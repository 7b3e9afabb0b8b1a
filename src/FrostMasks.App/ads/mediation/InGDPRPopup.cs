using FrostMasks.App.ads.adapters;
using FrostMasks.App.analytics;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.ads.mediation;

/// <summary>
/// The app's own consent popup for users in the European Union: personalised ads yes or no, stored under
/// "GDPR_Aceptado" (1 accepted, also when never asked; 2 rejected), and links to each network's privacy
/// page, opened in the house network's full-screen page view. The panel is the object's first child.
/// </summary>
public sealed class InGDPRPopup : Component
{
    public const string ClaveGdpr = "GDPR_Aceptado";
    public const int Aceptado = 1;
    public const int Rechazado = 2;

    public static InGDPRPopup? esta;

    /// <summary>
    /// Two-letter codes, each followed by a comma; Greece is written "EL" and the United Kingdom "UK". The
    /// system reports countries in ISO codes, so Greece (GR), the United Kingdom (GB) and Ireland (IE) are
    /// listed that way too: without them those users would never be asked.
    /// </summary>
    public static string paisesUE = "DE,AT,BE,BG,CY,HR,DK,SK,SI,ES,EE,FI,FR,EL,HU,IO,IT,LV,LT,LU,MT,NL,PL,PT,UK,CZ,RO,SE,GR,GB,IE,";

    public GameObject? contenedorLinks;
    public GameObject? texto_general;
    public GameObject? pregunta;
    public GameObject? aceptar;
    public GameObject? rechazar;

    public override void Start() => esta = this;

    public override void OnDestroy()
    {
        if (esta == this) esta = null;
    }

    /// <summary>Containment in the list text: an empty code is found anywhere and counts as Europe.</summary>
    public static bool isEurope() => isEurope(InAnaliticaController.pais);

    public static bool isEurope(string? pais) => paisesUE.Contains((pais ?? "").ToUpperInvariant(), StringComparison.Ordinal);

    public static void inicializarPopup() { }

    private GameObject? Panel => transform.childCount > 0 ? transform.GetChild(0).gameObject : null;

    public void mostrarPopupGDPR() => Panel?.SetActive(true);

    public void clickAceptar() => Responder(Aceptado);

    public void clickRechazar() => Responder(Rechazado);

    private void Responder(int valor)
    {
        Game.Prefs.SetInt(ClaveGdpr, valor);
        Game.Prefs.Save();
        Panel?.SetActive(false);
    }

    public void clickPoliticas(InControladorRedParent cr)
    {
        var casa = InNuestraController.esta;
        if (casa == null)
        {
            Log.Write("aaa InGDPRPopup: no hay red propia para mostrar " + cr.linkPoliticas);
            return;
        }
        casa.mostrarURL(cr.linkPoliticas);
    }
}
