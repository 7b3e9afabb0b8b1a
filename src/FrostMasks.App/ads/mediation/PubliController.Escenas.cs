/*
 * Ties advertising to screen changes and to app launch. A screen change hides the banners, then
 * requests banner and interstitial placement 0 according to two comma-separated screen lists. At
 * launch LlamarAnuncioInicial clears a saved flag and starts CargarCargaAppAd, which shows an
 * app-open ad, gives up, or waits and starts itself again, with ContadorAppCargaAd carrying the
 * attempt count between runs. The flag goes to 1 here when the step gives up; after a show that is
 * left to the adapter.
 */
using System.Collections;
using FrostMasks.Engine.Routines;

namespace FrostMasks.App.ads.mediation;

// What happens at each screen change, the app-open ad at launch, and the consent form.
public sealed partial class PubliController
{
    public const string ClaveCargaInicial = "CargaInicial";
    /// <summary>
    /// Compared with &gt; before the counter is raised, so the ad is tried with the counter at 0
    /// through 6: seven passes with six waits between them.
    /// </summary>
    public const int MaxReintentosAppCargaAd = 5;
    public const float EsperaEntreIntentosAppCargaAd = 1f;

    /// <summary>Every screen load: banners down, the listed screens' banner up, an interstitial unless excluded.</summary>
    public void OnSceneLoaded(string escena)
    {
        if (manejadoresRedes != null)
        {
            try
            {
                foreach (var m in manejadoresRedes) m?.ocultarBanner();
            }
            catch (Exception e)
            {
                Log.Write("Fallo al ocultar banners " + e.Message);
            }
        }
        try
        {
            // Names are matched whole, with case and spaces counting. With the build's values,
            // "Menu" gets a banner and an interstitial, "4_TextSelect" a banner alone, and
            // "1_Splash" neither.
            foreach (var pieza in (escenasConBanners ?? "").Split(','))
                if (pieza == escena) cargarBanner(0);
            if (!(escenasSinInters ?? "").Split(',').Contains(escena)) cargarInter(0);
        }
        catch (Exception e)
        {
            Log.Write("Fallo al cargar banner o inter al cambiar de escena " + e.Message);
        }
    }

    /// <summary>Starts the app-open step; "CargaInicial" reads 0 until the step is over, then 1.</summary>
    public void LlamarAnuncioInicial()
    {
        Game.Prefs.SetInt(ClaveCargaInicial, 0);
        Game.Prefs.Save();
        ContadorAppCargaAd = 0;
        StartCoroutine(CargarCargaAppAd());
    }

    public IEnumerator CargarCargaAppAd()
    {
        var now = Time_now();
        // With a limit of 60, a gap of 60 seconds still ends the step and 61 goes on. Retries pass
        // through here too, so an interstitial recorded during a wait also ends them.
        if (now - tiempo_ultimo_inter <= tiempoEntreInterstitials)
        {
            Log.Write("Carga de app ad: no se pudo: Rollos de tiempo");
            TerminarCargaInicial();
            yield break;
        }
        // Null also comes back while the adapters are not yet set up, so it leads to a retry and
        // not straight to the end.
        var admob = getControladorRed("Admob");
        if (admob == null)
        {
            Log.Write("Carga de app ad: no se pudo: No hay controlador para la red");
        }
        else
        {
            bool disponible;
            try { disponible = admob.IsCargaAppAdAvailable(); }
            catch (Exception e)
            {
                Log.Write("Carga de app ad: no se pudo: " + e.Message);
                disponible = false;
            }
            if (disponible)
            {
                // From here the adapter writes the flag once its ad has closed or failed.
                tiempo_ultimo_inter = now;
                try { admob.mostrarAppCargaAd(0); }
                catch (Exception e)
                {
                    Log.Write("Carga de app ad: no se pudo: " + e.Message);
                    // No retry follows a failed show, so the flag has to be set here or its
                    // readers would keep seeing 0.
                    TerminarCargaInicial();
                    yield break;
                }
                Log.Write("aaa: Lanzando publi de Carga de App de la red ");
                yield break;
            }
        }
        if (ContadorAppCargaAd > MaxReintentosAppCargaAd)
        {
            TerminarCargaInicial();
            Log.Write("Se intentó varias veces Carga de app ad: no se pudo");
            yield break;
        }
        ContadorAppCargaAd++;
        Log.Write("aaa: Intentando de nuevo mostrar Carga de App ad de la red ");
        yield return new WaitForSeconds(EsperaEntreIntentosAppCargaAd);
        StartCoroutine(CargarCargaAppAd());
    }

    private void TerminarCargaInicial()
    {
        Game.Prefs.SetInt(ClaveCargaInicial, 1);
        Game.Prefs.Save();
    }

    /// <summary>Opens the Google network's consent form; nothing when that network has no adapter.</summary>
    public void LlamarConsentimiento()
    {
        var admob = getControladorRed("Admob");
        if (admob == null) return;
        try { admob.LlamarConsentimiento(); }
        catch (Exception e) { Log.Write("aaa PubliController-160: No se pudo abrir el consentimiento: " + e.Message); }
    }
}
