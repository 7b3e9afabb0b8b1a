using FrostMasks.Engine.Core;

namespace FrostMasks.App.ads.mediation;

/// <summary>
/// The single ad mediation controller. It lives on the start-up screen, survives every screen change,
/// reads the ad configuration from the maker's server (built-in defaults until then) and walks each
/// placement's network order through the adapters found on <see cref="controladoresRedes"/>.
/// </summary>
public sealed partial class PubliController : Component
{
    /// <summary>The single instance; the first controller created registers itself.</summary>
    public static PubliController? publiController;

    public static PubliController? Instance => publiController;

    // ---- values of the build (constructor defaults; see PubliControllerBuildValues) ----

    public int idApp;
    public string versionApp = "1";
    /// <summary>Base address of the ad-configuration server, for example "https://ads.example.com"; empty takes the app's setting.</summary>
    public string urlServidor = "";
    public string[] ordenPorDefectoBanners = { "Admob-Nuestra" };
    public string[] ordenPorDefectoInters = { "Admob-Nuestra" };
    public string[] ordenPorDefectoIncentivados = { "Admob-Nuestra" };
    public string[] ordenPorDefectoNativos = { "Admob-Nuestra" };
    public int tiempoEntreInterstitials = 60;
    public bool enRevision = true;
    public string variablesEspeciales = "";
    public string escenasConBanners = "Main,Scene2";
    public string escenasSinInters = "Splash,Juego";
    /// <summary>The objects carrying the network adapters, in adapter order.</summary>
    public GameObject[] controladoresRedes = Array.Empty<GameObject>();
    public int[]? tiempos_entre_inters;
    public string[]? categories;
    public bool inicializado;

    // ---- run-time state ----

    /// <summary>One adapter per entry of <see cref="controladoresRedes"/>; null until the first configuration pass.</summary>
    public InControladorRedParent?[]? manejadoresRedes;
    public string pais = "00";
    public string idioma = "00";
    public string[]?[] ordenBanners = Array.Empty<string[]?>();
    public string[]?[] ordenInters = Array.Empty<string[]?>();
    public string[]?[] ordenIncentivados = Array.Empty<string[]?>();
    public string[]?[] ordenNativos = Array.Empty<string[]?>();
    public InUbicacion?[] ubicacionesBanners = Array.Empty<InUbicacion?>();
    public InUbicacion?[] ubicacionesInters = Array.Empty<InUbicacion?>();
    public InUbicacion?[] ubicacionesIncentivados = Array.Empty<InUbicacion?>();
    public InUbicacion?[] ubicacionesNativos = Array.Empty<InUbicacion?>();
    public int[] indicesCascadaBanner = Array.Empty<int>();
    public int[] indicesCascadaInter = Array.Empty<int>();
    public int[] indicesCascadaIncentivados = Array.Empty<int>();
    public int[] indicesCascadanativos = Array.Empty<int>();
    public int tiempo_ultimo_inter;
    public int indice_tiempos_entre_inters;
    public int ContadorAppCargaAd;

    // ---- events ----

    public event EventHandler<IncentivadoEventArgs>? OnIncentivadoCargado;
    public event EventHandler<IncentivadoEventArgs>? DarRecompensaIncentivado;
    public event EventHandler<InterstitialEventArgs>? OnInterstitialOpened;
    public event EventHandler<InterstitialEventArgs>? OnInterstitialClosed;

    public override void Awake()
    {
        if (publiController == null) publiController = this;
    }

    public override void Start()
    {
        if (inicializado) return;
        Game.DontDestroyOnLoad(gameObject);
        if (string.IsNullOrWhiteSpace(urlServidor)) urlServidor = Game.Services.Get<AppConfig>()?.adServerUrl ?? "";
        inicializarVariablesPorDefecto();
        StartCoroutine(leerDatosApp(false));
    }

    public override void OnDestroy()
    {
        if (publiController == this) publiController = null;
        if (reglasDeEscenaPuestas) Game.Scenes.sceneLoaded -= OnSceneLoaded;
    }

    /// <summary>Whole seconds since 1970-01-01 00:00 UTC.</summary>
    public int Time_now()
    {
        var now = Game.Utc.EpochSeconds;
        Log.Write("aaa Tiempo desde ultimo inter: " + (now - tiempo_ultimo_inter));
        return now;
    }

    // ---- callbacks the adapters use to raise the events ----

    public void IncentivadoCargado(string red)
    {
        Log.Write("aaa PubliController-98: Incentivado Cargado: " + red);
        var args = new IncentivadoEventArgs();
        args.setRed(red);
        // A listener's failure reaches the reporting adapter on purpose: rewards must not be lost silently.
        OnIncentivadoCargado?.Invoke(this, args);
    }

    public void RecompensaIncentivado(string red)
    {
        var args = new IncentivadoEventArgs();
        args.setRed(red);
        DarRecompensaIncentivado?.Invoke(this, args);
        Log.Write("aaa PubliController-88: Dar recompensa: " + red);
    }

    public void InterstitialOpened(string red)
    {
        Log.Write("aaa PubliController-94: Interstitial Abierto: " + red);
        RaiseEachCaught(OnInterstitialOpened, red);
    }

    public void InterstitialCerrado(string red)
    {
        Log.Write("aaa PubliController-104: Interstitial Cerrado: " + red);
        RaiseEachCaught(OnInterstitialClosed, red);
    }

    /// <summary>Each listener on its own, so one failing listener neither reaches the adapter nor silences the others.</summary>
    private void RaiseEachCaught(EventHandler<InterstitialEventArgs>? handlers, string red)
    {
        if (handlers == null) return;
        var args = new InterstitialEventArgs();
        args.setRed(red);
        foreach (EventHandler<InterstitialEventArgs> h in handlers.GetInvocationList())
        {
            try { h(this, args); }
            catch (Exception e) { Log.Write("aaa PubliController-105: Fallo en un oyente de interstitial: " + e.Message); }
        }
    }

    // ---- adapters ----

    /// <summary>The adapter whose key equals <paramref name="red"/> without regard to case, or null.</summary>
    public InControladorRedParent? getControladorRed(string red)
    {
        Log.Write("aaa PubliController-142: Obteniendo el controlador para la red: " + red);
        try
        {
            if (manejadoresRedes == null) throw new InvalidOperationException("los controladores de redes no están inicializados");
            var key = (red ?? "").ToLowerInvariant();
            foreach (var m in manejadoresRedes)
                if (m != null && (m.red ?? "").ToLowerInvariant() == key) return m;
            Log.Write("aaa PubliController-123: No hay ningún manejador de red para ");
            return null;
        }
        catch (Exception e)
        {
            Log.Write("aaa PubliController-153: Error obteniendo el controlador para la red: " + e.Message);
            return null;
        }
    }

    /// <summary>The keys of the adapters whose key does not contain <paramref name="red"/>, in adapter order.</summary>
    public string[] GetRedesAparteDe(string red)
    {
        if (manejadoresRedes == null) return Array.Empty<string>();
        return manejadoresRedes.Where(m => m != null && !(m.red ?? "").Contains(red ?? "", StringComparison.Ordinal))
            .Select(m => m!.red).ToArray();
    }
}
