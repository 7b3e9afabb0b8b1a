/*
 * Builds a panel in code for trying out ad operations by hand. Register ties three scene names to
 * the one Build method, which lays out a canvas from top to bottom: title, status line, a
 * two-column grid of action buttons, then the coin label with its two buttons. Nodo, Etiqueta and
 * BotonCon create the pieces, while clicks go to a TestPubli component or to the static mediation
 * and rewarded controllers.
 */
using System.Numerics;
using FrostMasks.App.ads.mediation;
using FrostMasks.Engine.Core;
using FrostMasks.Engine;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.screens;

/// <summary>
/// A test screen for the ad mediation: one button per mediation operation and the coin demonstration of
/// a rewarded ad. It expects the mediation controller from start-up; without one the buttons do nothing
/// and the screen says so. "SampleScene" and "SampleScene_1" are this same screen, so the panel's own
/// scene-change buttons exercise the screen rules.
/// </summary>
public static class AdsTestPanelScreen
{
    /// <summary>The panel's own name, then the two names its scene-change buttons load.</summary>
    public static readonly string[] Nombres = { SceneNames.AdsTestPanel, "SampleScene", "SampleScene_1" };

    private static readonly Color Fondo = Color.Hex("#14233B");
    private static readonly Color Boton = Color.Hex("#C8323C");
    private static readonly Color BotonSecundario = Color.Hex("#2E6B4F");
    private static readonly Color Nieve = Color.Hex("#F4F8FF");
    private static readonly Color Oro = Color.Hex("#F2C14E");

    /// <summary>Registers the panel under its own name and the names its buttons load.</summary>
    public static void Register(GameEngine e)
    {
        // The names share one builder, so the title reads activeSceneName to show which of them is
        // loaded.
        foreach (var n in Nombres) e.Scenes.Register(n, Build);
    }

    public static void Build(GameEngine e)
    {
        var canvasGo = e.CreateUIObject("AdsTestCanvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();
        canvas.ForceLayout();
        var root = canvasGo.transform;

        var fondo = Nodo(e, root, "Fondo", new Vector2(0, 0), new Vector2(1, 1));
        var img = fondo.gameObject.AddComponent<Image>();
        img.color = Fondo;
        img.shape = ImageShape.Rectangle;
        img.raycastTarget = false;

        Etiqueta(e, root, "Titulo", "Ads test panel — " + e.Scenes.activeSceneName, 64, Oro, new Vector2(0.05f, 0.9f), new Vector2(0.95f, 0.97f), bold: true);
        // Evaluated once while building: the label keeps saying "reading configuration" even if
        // the controller finishes later, until the screen is built again.
        var estado = PubliController.Instance == null
            ? "No mediation controller: start the app normally to create it."
            : "Mediation controller ready: " + (PubliController.Instance.inicializado ? "configured" : "reading configuration");
        Etiqueta(e, root, "Estado", estado, 36, Nieve, new Vector2(0.05f, 0.85f), new Vector2(0.95f, 0.9f));

        // Created without the canvas as parent, since it only carries the component whose methods
        // the buttons below call.
        var panel = e.CreateObject("TestPubli");
        var test = panel.AddComponent<TestPubli>();

        // An existing instance is kept, so building the panel again while one is registered adds
        // no second controller.
        if (ControladorIncentivado._Instance == null)
            e.CreateObject("ControladorIncentivado").AddComponent<ControladorIncentivado>();

        // Order decides the position in the grid, and the index becomes part of the object name
        // (Boton0, Boton1 and so on). The "more apps" entry looks up PubliController.Instance at
        // click time, so a controller created after the build is still reached.
        var acciones = new (string Texto, Action Accion)[]
        {
            ("Inter 0: screen change", test.LlamarInter),
            ("Inter 1: more apps", () => PubliController.Instance?.ClickMoreApps(1)),
            ("Inter 2: after share", () => test.LlamarInter(2)),
            ("Banner 0", test.LlamarBanner),
            ("Hide banners", test.OcultarBanner),
            ("Rewarded 0", test.LlamarIncentivado),
            ("Reload rewarded", ControladorIncentivado.recargarIncentivados),
            ("App-open ad", test.LlamarCargaDeApp),
            ("Consent form", test.LlamarConsentimiento),
            ("Go to SampleScene_1", test.PasarEscena),
            ("Go to SampleScene", test.PasarEscena1),
        };
        // Fractions of the canvas height: top edge of the first row, button height and gap between
        // rows. Eleven actions fill six rows, the last ending at 0.478, which leaves room above
        // the coin label at 0.36; extra rows eat into that space.
        const float arriba = 0.83f, alto = 0.052f, hueco = 0.008f;
        for (int k = 0; k < acciones.Length; k++)
        {
            // Even indexes go left, odd ones right. For k = 3, col is 1 and fila is 1, so y1 =
            // 0.83 - 0.06 = 0.77 and the button spans x 0.52 to 0.95, y 0.718 to 0.77.
            int col = k % 2, fila = k / 2;
            var y1 = arriba - fila * (alto + hueco);
            var x0 = col == 0 ? 0.05f : 0.52f;
            BotonCon(e, root, "Boton" + k, acciones[k].Texto, Boton, acciones[k].Accion, new Vector2(x0, y1 - alto), new Vector2(x0 + 0.43f, y1));
        }

        // The coin demonstration: the reward button appears when a rewarded ad is ready.
        var monedas = Etiqueta(e, root, "Coins", "Coins: 0", 72, Oro, new Vector2(0.1f, 0.28f), new Vector2(0.9f, 0.36f), bold: true);
        var recompensa = BotonCon(e, root, "BotonRecompensa", CoinsController.TextoBotonRecompensa, BotonSecundario,
            test.LlamarIncentivado, new Vector2(0.1f, 0.18f), new Vector2(0.9f, 0.26f));
        // Starts hidden; CoinsController gets the reference just below, because the button has to
        // exist first.
        recompensa.gameObject.SetActive(false);
        var coins = monedas.gameObject.AddComponent<CoinsController>();
        coins.botonRecompensa = recompensa.gameObject;
        BotonCon(e, root, "BotonCargarIncentivados", "Load rewarded ads", BotonSecundario,
            ControladorIncentivado.recargarIncentivados, new Vector2(0.1f, 0.08f), new Vector2(0.9f, 0.16f));
    }

    private static RectTransform Nodo(GameEngine e, Transform parent, string name, Vector2 min, Vector2 max)
    {
        var rt = (RectTransform)e.CreateUIObject(name, parent).transform;
        rt.anchorMin = min;
        rt.anchorMax = max;
        // With no size or offset added, the anchors alone define the rectangle: min and max are
        // fractions of the parent, so (0, 0) to (1, 1) fills it, as the background does.
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        return rt;
    }

    private static Text Etiqueta(GameEngine e, Transform parent, string name, string text, float size, Color color, Vector2 min, Vector2 max, bool bold = false)
    {
        var t = Nodo(e, parent, name, min, max).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.bold = bold;
        t.bestFit = true;
        return t;
    }

    /// <summary>A rounded button whose first child is its label, as the coin demonstration expects.</summary>
    private static Button BotonCon(GameEngine e, Transform parent, string name, string label, Color fill, Action onClick, Vector2 min, Vector2 max)
    {
        var rt = Nodo(e, parent, name, min, max);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = fill;
        img.cornerRadius = 40f;
        img.shadow = 6f;
        var b = rt.gameObject.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        // The parent here is the button, so these fractions are margins inside it, 4% at the sides
        // and 10% above and below. Anything added to the button before this call would take the
        // label's place as first child.
        Etiqueta(e, rt, "Text", label, 38, Nieve, new Vector2(0.04f, 0.1f), new Vector2(0.96f, 0.9f), bold: true);
        return b;
    }
}
