using System.Numerics;
using FrostMasks.App.ads.mediation;
using FrostMasks.App.ads.presentation;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.ads.adapters;

/// <summary>
/// The house network ("Nuestra"): its ads are web pages — a banner strip along the bottom, full-screen
/// interstitial and rewarded pages under a top band with a close button; the rewarded page can be closed
/// only after a 15-second countdown, and closing it then grants the reward. The same full-screen view
/// shows any page for the consent popup. It always serves: it never passes a placement down the waterfall.
/// </summary>
/// <remarks>
/// Layout of the adapter's object, found by position: child 0 the interstitial container (its child 0
/// the holder of full-screen views, child 1 the close button), child 1 the banner container, child 2 the
/// rewarded container (child 0 a holder of its own, child 1 the close button whose child 1 is the countdown).
/// </remarks>
public sealed partial class InNuestraController : InControladorRedParent
{
    public const string Red = "Nuestra";
    public const int SegundosBloqueoIncentivado = 15;

    public static InNuestraController? esta;
    public static bool inicializado;

    public string urlPoliticas = "";

    public WebViewAdView? webViewInter;
    public WebViewAdView? webViewBanner;
    public WebViewAdView? webViewIncentivado;
    public GameObject? botonCerrarInterstitial;
    public GameObject? botonCerrarIncentivado;
    public GameObject? contador;
    public Text? contadorIncentivadoTexto;
    public long incentivadoBloqueadoHasta;

    private int ultimoAncho, ultimoAlto;

    private static PubliController? Publi => PubliController.Instance;

    private long Ahora() => Publi?.Time_now() ?? Game.Utc.EpochSeconds;

    private GameObject? Hijo(Transform? t, int i) => t != null && t.childCount > i ? t.GetChild(i).gameObject : null;
    private GameObject? ContenedorInter => Hijo(transform, 0);
    private GameObject? ContenedorBanner => Hijo(transform, 1);
    private GameObject? ContenedorIncentivado => Hijo(transform, 2);
    private Transform? Soporte => Hijo(ContenedorInter?.transform, 0)?.transform;
    private Transform? SoporteIncentivado => Hijo(ContenedorIncentivado?.transform, 0)?.transform;

    public override void Awake()
    {
        red = Red;
        nombrePublico = "Star Circuit";
        linkPoliticas = urlPoliticas.Length > 0 ? urlPoliticas : "unknown";
    }

    public override void Start()
    {
        if (urlPoliticas.Length > 0) linkPoliticas = urlPoliticas;
        if (!inicializado)
        {
            Game.DontDestroyOnLoad(gameObject);
            inicializado = true;
        }
        botonCerrarInterstitial = Hijo(ContenedorInter?.transform, 1);
        botonCerrarIncentivado = Hijo(ContenedorIncentivado?.transform, 1);
        contador = Hijo(botonCerrarIncentivado?.transform, 1);
        contadorIncentivadoTexto = contador?.GetComponentInChildren<Text>(includeInactive: true);
        if (contadorIncentivadoTexto != null) contadorIncentivadoTexto.text = "22";
        ajustarBotonCerrar();
        esta = this;
    }

    public override void OnDestroy()
    {
        if (esta == this) esta = null;
        if (gameObject.survivesSceneLoad) inicializado = false;
    }

    // ---- contract ----

    public override void inicializar(PubliController iac) => StartCoroutine(solicitarCampanyas());

    public override bool isIncentivadoListo(int indice) => true;

    public override void mostrarAppCargaAd(int indice)
    {
        // No app-open ad here; should it be asked anyway, the start-up screen must not wait for ever.
        Game.Prefs.SetInt(PubliController.ClaveCargaInicial, 1);
        Game.Prefs.Save();
    }

    public override bool IsCargaAppAdAvailable() => false;

    public override void cargarIncentivado() => Publi?.IncentivadoCargado(Red);

    public override void LlamarConsentimiento() { }

    public override void ocultarBanner()
    {
        if (webViewBanner != null)
        {
            webViewBanner.SetVisibility(false);
            Destruir(webViewBanner);
            webViewBanner = null;
        }
        ContenedorBanner?.SetActive(false);
    }

    public void linkDirectoAURL(string url_externo) => Game.Shell.OpenUrl(url_externo);

    public static void linkDIrectoAURLEstatico(string url_externo) => esta?.Game.Shell.OpenUrl(url_externo);

    public bool isIncentivadoOpen() => webViewIncentivado != null;

    // ---- geometry ----

    private int Alto => Game.Device.ScreenHeight;
    private int Ancho => Game.Device.ScreenWidth;

    /// <summary>Both close buttons: size and offset from their anchor, in screen pixels.</summary>
    public static (Vector2 tamano, Vector2 posicion, int fuente) GeometriaBotonCerrar(int ancho, int alto)
    {
        if (alto < ancho)
            return (new Vector2(alto / 10, alto / 10), new Vector2(alto / 32 + 45, -(alto / 24)), alto / 60);
        return (new Vector2(alto / 16, alto / 16), new Vector2(alto / 32, -(alto / 32)), alto / 60);
    }

    /// <summary>The band left above full-screen pages for the close button.</summary>
    public static int MargenSuperior(int ancho, int alto) => alto < ancho ? alto / 12 : alto / 16;

    public static int MargenBanner(int alto) => (int)(alto * 0.93f);

    private float Escala() => GetComponent<Canvas>()?.scaleFactor is > 0 and var s ? s : 1f;

    public void ajustarBotonCerrar()
    {
        ultimoAncho = Ancho;
        ultimoAlto = Alto;
        var (tamano, posicion, fuente) = GeometriaBotonCerrar(Ancho, Alto);
        var s = Escala();
        foreach (var boton in new[] { botonCerrarInterstitial, botonCerrarIncentivado })
        {
            if (boton?.transform is not RectTransform rt) continue;
            rt.sizeDelta = tamano / s;
            rt.anchoredPosition = posicion / s;
        }
        if (contadorIncentivadoTexto != null) contadorIncentivadoTexto.fontSize = fuente / s;
    }

    // ---- opening views ----

    private WebViewAdView NuevaVista(string nombre, string etiquetaMensaje, string etiquetaError, string etiquetaCargada, Action<WebViewAdView, string> cerrada)
    {
        var go = Game.CreateUIObject(nombre, transform);
        var vista = go.AddComponent<WebViewAdView>();
        vista.Init(
            msg => Log.Write(string.Format(etiquetaMensaje, msg)),
            err => Log.Write(string.Format(etiquetaError, err)),
            url =>
            {
                Log.Write(string.Format(etiquetaCargada, url));
                vista.EvaluateJS("window." + WebViewAdView.BridgeName + "('ua=' + navigator.userAgent)");
            },
            razon => cerrada(vista, razon));
        return vista;
    }

    /// <summary>Loads a web address, or copies a shipped page and loads the copy; false when that copy failed.</summary>
    private bool Cargar(WebViewAdView vista, string direccion)
    {
        if (direccion.StartsWith("http", StringComparison.Ordinal))
        {
            vista.LoadURL(direccion.Replace(" ", "%20"));
            return true;
        }
        var files = Game.Services.Get<ILocalFiles>();
        if (files == null)
        {
            Log.Write("aaa InNuestraController-310: No se pudo preparar la página: there is no file access");
            return false;
        }
        var archivo = ShippedPages.Copiar(files, direccion, Game.Device.AssetPath, Game.Device.DataPath, Log.Write, out var error);
        if (archivo == null)
        {
            Log.Write("aaa InNuestraController-310: No se pudo preparar la página: " + error);
            return false;
        }
        vista.LoadURL(archivo);
        return true;
    }

    private void Destruir(WebViewAdView vista)
    {
        vista.Close();
        Game.Destroy(vista.gameObject);
    }

    private static void Colocar(WebViewAdView vista, Transform? soporte)
    {
        if (soporte != null) vista.transform.SetParent(soporte, false);
        var p = vista.transform.localPosition;
        vista.transform.localPosition = new Vector3(p.X, p.Y, p.Z - 1);
    }

    // ---- banner ----

    public override void mostrarBanner(int indice)
    {
        Log.Write("auxConBanner mostrarBanner " + indice);
        foreach (var otra in Publi?.GetRedesAparteDe(Red) ?? Array.Empty<string>()) Publi?.OcultarBanner(otra);
        var direccion = DireccionAnuncio(HouseAdKind.Banner, indice, out _);
        if (webViewBanner != null) Destruir(webViewBanner);
        var vista = NuevaVista("WebViewBanner",
            "aaa InNuestraController-193: CallFromJS[{0}]",
            "aaa InNuestraController-199:2 CallOnError[{0}]",
            "aaa InNuestraController-207: CallOnLoaded[{0}]",
            BannerCerrado);
        webViewBanner = vista;
        vista.SetMargins(0, MargenBanner(Alto), 0, 0);
        if (!Cargar(vista, direccion)) return;
        vista.SetVisibility(true);
        BannerBajoPaginas();
    }

    /// <summary>The banner's view is drawn after the page containers, so it is hidden while a full-screen
    /// page is open and comes back when the last one closes: a banner never sits over an interstitial.</summary>
    private void BannerBajoPaginas()
    {
        if (webViewBanner == null) return;
        bool pagina = webViewInter != null || webViewIncentivado != null;
        if (webViewBanner.GetVisibility() == pagina) webViewBanner.SetVisibility(!pagina);
    }

    private void BannerCerrado(WebViewAdView vista, string razon)
    {
        Log.Write("aaa InNuestraController-210: el banner se cerró: " + razon);
        if (webViewBanner != vista) return;
        Destruir(vista);
        webViewBanner = null;
    }

    // ---- interstitial and any page ----

    public override void mostrarInterstitial(int indice)
    {
        try { Publi?.InterstitialOpened(Red); }
        catch (Exception e) { Log.Write("aaa InNuestraController-350: " + e.Message); }
        var direccion = DireccionAnuncio(HouseAdKind.Interstitial, indice, out var encontrado);
        if (encontrado) Log.Write("aaa InNuestraController-357: " + direccion);
        Log.Write("aaa InNuestraController-365: " + direccion);
        clickCerrarInter();
        AbrirPantallaCompleta(direccion);
    }

    public void mostrarURL(string url_externo)
    {
        clickCerrarInter();
        AbrirPantallaCompleta(url_externo);
    }

    private void AbrirPantallaCompleta(string direccion)
    {
        var vista = NuevaVista("WebViewInter",
            "aaa InNuestraController-373: CallFromJS[{0}]",
            "aaa InNuestraController-379:2 CallOnError[{0}]",
            "aaa InNuestraController-387: CallOnLoaded[{0}]",
            InterCerrado);
        webViewInter = vista;
        vista.SetMargins(0, MargenSuperior(Ancho, Alto), 0, 0);
        ajustarBotonCerrar();
        if (!Cargar(vista, direccion))
        {
            // Nothing can be shown: close it at once, so an opening already told is followed by its close.
            clickCerrarInter();
            return;
        }
        Colocar(vista, Soporte);
        vista.SetVisibility(true);
        ContenedorInter?.SetActive(true);
        botonCerrarInterstitial?.SetActive(true);
        BannerBajoPaginas();
    }

    private void InterCerrado(WebViewAdView vista, string razon)
    {
        Log.Write("aaa InNuestraController-380: la página se cerró sola: " + razon);
        // Closed and reported closed, so no listener waits for ever.
        if (webViewInter == vista) clickCerrarInter();
    }

    public void clickCerrarInter()
    {
        if (webViewInter != null)
        {
            var vista = webViewInter;
            webViewInter = null;
            Destruir(vista);
            Publi?.InterstitialCerrado(Red);
        }
        ContenedorInter?.SetActive(false);
        BannerBajoPaginas();
    }

    // ---- rewarded ----

    public override void mostrarIncentivado(int indice)
    {
        if (webViewIncentivado != null)
        {
            // One rewarded page at a time; the open one serves this request too.
            Log.Write("aaa InNuestraController-395: ya hay un incentivado abierto");
            return;
        }
        var direccion = DireccionAnuncio(HouseAdKind.Rewarded, indice, out var encontrado);
        if (encontrado) Log.Write("aaa InNuestraController-399: " + direccion);
        Log.Write("aaa InNuestraController-411: " + direccion);
        var vista = NuevaVista("WebViewIncentivado",
            "aaa InNuestraController-419: CallFromJS[{0}]",
            "aaa InNuestraController-425:2 CallOnError[{0}]",
            "aaa InNuestraController-433: CallOnLoaded[{0}]",
            IncentivadoCerrado);
        webViewIncentivado = vista;
        vista.SetMargins(0, MargenSuperior(Ancho, Alto), 0, 0);
        ajustarBotonCerrar();
        if (!Cargar(vista, direccion))
        {
            // Nothing shown: let the next request try again.
            Destruir(vista);
            webViewIncentivado = null;
            return;
        }
        // Under the rewarded container's own holder: the interstitial container may be hidden meanwhile.
        Colocar(vista, SoporteIncentivado ?? Soporte);
        vista.SetVisibility(true);
        ContenedorIncentivado?.SetActive(true);
        BannerBajoPaginas();
        botonCerrarIncentivado?.SetActive(true);
        incentivadoBloqueadoHasta = Ahora() + SegundosBloqueoIncentivado;
        Log.Write("aaa: empezando=> " + incentivadoBloqueadoHasta);
        contador?.SetActive(true);
    }

    private void IncentivadoCerrado(WebViewAdView vista, string razon)
    {
        Log.Write("aaa InNuestraController-440: la página del incentivado se cerró sola: " + razon);
        if (webViewIncentivado != vista) return;
        // The page never ran its course: close without a reward rather than leave a dead countdown.
        Destruir(vista);
        webViewIncentivado = null;
        incentivadoBloqueadoHasta = 0;
        contador?.SetActive(false);
        ContenedorIncentivado?.SetActive(false);
        BannerBajoPaginas();
    }

    public void clickCerrarIncentivado()
    {
        if (incentivadoBloqueadoHasta > 0 || webViewIncentivado == null) return;
        var vista = webViewIncentivado;
        webViewIncentivado = null;
        Destruir(vista);
        ContenedorIncentivado?.SetActive(false);
        BannerBajoPaginas();
        Publi?.RecompensaIncentivado(Red);
    }

    // ---- every frame ----

    public override void Update()
    {
        if (Ancho != ultimoAncho || Alto != ultimoAlto) Reajustar();
        if (Game.Input.backPressed)
        {
            clickCerrarInter();
            clickCerrarIncentivado();
        }
        if (incentivadoBloqueadoHasta >= 1)
        {
            var r = incentivadoBloqueadoHasta - Ahora();
            Log.Write("aaa: descontando=> " + r);
            if (contadorIncentivadoTexto != null) contadorIncentivadoTexto.text = r.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (r < 0)
            {
                incentivadoBloqueadoHasta = 0;
                contador?.SetActive(false);
                Log.Write("aaa: TIEMPO!!!! ");
            }
        }
    }

    /// <summary>The window changed size: margins and buttons follow, so pages keep their band and strip.</summary>
    private void Reajustar()
    {
        ajustarBotonCerrar();
        webViewBanner?.SetMargins(0, MargenBanner(Alto), 0, 0);
        webViewInter?.SetMargins(0, MargenSuperior(Ancho, Alto), 0, 0);
        webViewIncentivado?.SetMargins(0, MargenSuperior(Ancho, Alto), 0, 0);
    }
}
