/*
 * Builds the consent popup in code and returns its InGDPRPopup component. The canvas object
 * carries the popup logic and the first-run trigger; its panel holds a card with the texts, one
 * privacy link per adapter and the two answer buttons. The canvas is kept across scene changes,
 * while showing and hiding acts on the panel alone.
 */
using System.Numerics;
using FrostMasks.App.content.look;
using FrostMasks.App.screens;
using FrostMasks.App.shell;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.ads.mediation;

/// <summary>The consent popup's screen object: a canvas whose first child is the panel, hidden until shown.</summary>
public static class InGDPRPopupLayout
{
    /// <summary>Above the app's screens, below the house network's page view that shows the privacy pages.</summary>
    public const int SortingOrder = 800;

    /// <summary>
    /// The adapters need red and nombrePublico set before this call, because both are read into the
    /// links here. linkPoliticas is read only when a link is clicked.
    /// </summary>
    public static InGDPRPopup Build(GameEngine e, IReadOnlyList<InControladorRedParent> redes)
    {
        var canvas = UiKit.Canvas(e, "InGDPRPopup", SortingOrder);
        var popup = canvas.gameObject.AddComponent<InGDPRPopup>();
        // Has to sit on the same object as InGDPRPopup, which it finds with GetComponent when the
        // splash scene loads.
        canvas.gameObject.AddComponent<ConsentPopupFirstRun>();

        // Must be the canvas's first child: InGDPRPopup shows and hides whatever
        // transform.GetChild(0) returns.
        var panel = UiKit.Shade(canvas.transform, "Panel");
        var card = UiKit.Panel(panel.transform, "Card", Palette.PanelFill, radius: 70, shadow: 14);
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(920, 1560), Vector2.Zero);
        card.outlineColor = Palette.Gold;
        card.outlineWidth = 8;

        UiKit.Label(card.transform, "Titulo", "", 70, Palette.BerryDark, bold: true)
            .Loc("Your privacy", "Tu privacidad")
            .Place(new Vector2(0.5f, 1f), new Vector2(800, 120), new Vector2(0, -80));
        var general = UiKit.Label(card.transform, "TextoGeneral", "", 40, Palette.Ink)
            .Loc("Frost Masks is free thanks to ads. We and our ad partners may use data from this device, such as its advertising id, to choose the ads you see.",
                 "Frost Masks es gratis gracias a los anuncios. Nosotros y nuestros socios publicitarios podemos usar datos de este dispositivo, como su identificador de publicidad, para elegir los anuncios que ves.");
        general.Place(new Vector2(0.5f, 1f), new Vector2(800, 320), new Vector2(0, -210));
        var question = UiKit.Label(card.transform, "Pregunta", "", 50, Palette.NightLight, bold: true)
            .Loc("May the ads you see be personalised?", "¿Podemos personalizar los anuncios que ves?");
        question.Place(new Vector2(0.5f, 1f), new Vector2(800, 120), new Vector2(0, -540));

        var links = UiKit.Node(card.transform, "Links");
        links.Place(new Vector2(0.5f, 1f), new Vector2(800, 300), new Vector2(0, -680), new Vector2(0.5f, 1f));
        var rects = new List<RectTransform>();
        foreach (var red in redes)
        {
            var cr = red;
            // The click handler captures this adapter, so each link opens its own network's
            // privacy page.
            var link = UiKit.PillButton(links, "Politicas" + cr.red, cr.nombrePublico, Palette.Frost, () => popup.clickPoliticas(cr), 38, Palette.NightLight);
            // Replaces the plain name given to PillButton with the translated caption; a
            // nombrePublico of "Admob" reads "Privacy: Admob" in English.
            link.GetComponentInChildren<Text>()!.text = link.Tr("Privacy: {0}", cr.nombrePublico);
            rects.Add(link.Rt());
        }
        UiKit.Stack(rects, 0, 86, 16, 720);

        var accept = UiKit.PillButton(card.transform, "Aceptar", "", Palette.Pine, popup.clickAceptar, 52).Loc("Yes, personalise", "Sí, personalizar");
        accept.Place(new Vector2(0.5f, 0f), new Vector2(720, 130), new Vector2(0, 200));
        var reject = UiKit.PillButton(card.transform, "Rechazar", "", Palette.NightLight, popup.clickRechazar, 52).Loc("No, thanks", "No, gracias");
        reject.Place(new Vector2(0.5f, 0f), new Vector2(720, 130), new Vector2(0, 50));

        popup.contenedorLinks = links.gameObject;
        popup.texto_general = general.gameObject;
        popup.pregunta = question.gameObject;
        popup.aceptar = accept.gameObject;
        popup.rechazar = reject.gameObject;
        e.DontDestroyOnLoad(canvas.gameObject);
        // Only the panel is switched off. The canvas object stays active, so ConsentPopupFirstRun
        // can subscribe to sceneLoaded and open the panel later.
        panel.gameObject.SetActive(false);
        return popup;
    }
}
