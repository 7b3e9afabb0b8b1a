using System.Collections;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Routines;

namespace FrostMasks.App.ads.mediation;

/// <summary>
/// The single ad mediation controller. It lives on the start-up screen and survives every screen
/// change. This first cut holds the app-open step that start-up waits for; the configuration,
/// waterfalls and screen rules grow here.
/// </summary>
public sealed class PubliController : Component
{
    public static PubliController? Instance { get; private set; }

    /// <summary>The adapters in configured order; empty until networks are registered.</summary>
    public readonly List<InControladorRedParent> manejadoresRedes = new();

    public int tiempo_ultimo_inter;
    public int tiempoEntreInterstitials = 60;
    public int ContadorAppCargaAd;

    public override void Awake()
    {
        Instance = this;
        Game.DontDestroyOnLoad(gameObject);
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Whole seconds since 1970-01-01 UTC.</summary>
    public int Time_now() => Game.Utc.EpochSeconds;

    public InControladorRedParent? GetControlador(string red) => manejadoresRedes.FirstOrDefault(m => m.red == red);

    // Until the networks are set up these entry points have nothing to show; they say so in the log.
    public void mostrarInter(int indice) => Log.Write($"aaa PubliController: no ad network is set up for interstitial {indice}");
    public void ClickMoreApps(int indice) => mostrarInter(indice);
    public void OcultarBanners() { foreach (var m in manejadoresRedes) m.ocultarBanner(); }
    public void LlamarConsentimiento() => GetControlador("Admob")?.LlamarConsentimiento();

    public void LlamarAnuncioInicial()
    {
        Game.Prefs.SetInt("CargaInicial", 0);
        Game.Prefs.Save();
        ContadorAppCargaAd = 0;
        StartCoroutine(CargarCargaAppAd());
    }

    public IEnumerator CargarCargaAppAd()
    {
        var now = Time_now();
        if (now - tiempo_ultimo_inter <= tiempoEntreInterstitials)
        {
            Log.Write("Carga de app ad: no se pudo: Rollos de tiempo");
            Game.Prefs.SetInt("CargaInicial", 1);
            Game.Prefs.Save();
            yield break;
        }
        var admob = GetControlador("Admob");
        if (admob == null)
        {
            Log.Write("Carga de app ad: no se pudo: No hay controlador para la red");
        }
        else if (admob.IsCargaAppAdAvailable())
        {
            admob.mostrarAppCargaAd(0);
            tiempo_ultimo_inter = now;
            Log.Write("aaa: Lanzando publi de Carga de App de la red ");
            yield break;
        }
        if (ContadorAppCargaAd > 5)
        {
            Game.Prefs.SetInt("CargaInicial", 1);
            Game.Prefs.Save();
            Log.Write("Se intentó varias veces Carga de app ad: no se pudo");
            yield break;
        }
        ContadorAppCargaAd++;
        Log.Write("aaa: Intentando de nuevo mostrar Carga de App ad de la red ");
        yield return new WaitForSeconds(1f);
        StartCoroutine(CargarCargaAppAd());
    }
}
