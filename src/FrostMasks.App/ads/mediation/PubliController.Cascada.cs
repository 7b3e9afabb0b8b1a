/*
 * Chooses which network serves a banner, interstitial or rewarded request. Each placement has a
 * counter in an indicesCascada array: the public request sets it to 0, and every cargarSiguiente
 * call takes the order entry at the counter, advances it and hands the placement to that adapter.
 * An adapter that cannot serve calls the same cargarSiguiente method again, which moves on to the
 * next network until the order runs out. Interstitials also pass a time rule first, and rewarded
 * loads have their own delayed retries.
 */
using System.Collections;
using FrostMasks.Engine.Routines;

namespace FrostMasks.App.ads.mediation;

// The waterfalls: each request walks its placement's network order until an adapter takes it.
public sealed partial class PubliController
{
    public const float EsperaRecargaIncentivado = 30f;
    /// <summary>
    /// Highest error count that still loads in ReloadIncentivado: counts 0, 1, 2 and 3 pass its
    /// test, so a network that keeps failing gets four more tries, 30 seconds apart, after the
    /// first failure.
    /// </summary>
    public const int MaxReintentosIncentivado = 3;

    // ---- banners ----

    public void cargarBanner(int i)
    {
        Log.Write("aaa PubliController-290: Cargando Banner " + i);
        // Only the counter access is guarded here; a bad index still goes on to
        // cargarSiguienteBanner, which logs it.
        if (i >= 0 && i < indicesCascadaBanner.Length) indicesCascadaBanner[i] = 0;
        cargarSiguienteBanner(i);
    }

    /// <summary>
    /// Also the callback for an adapter that has no banner. With the order "Admob-Nuestra" the
    /// first call takes position 0, Admob; if Admob calls back, position 1 gives Nuestra; a third
    /// call finds position 2 past the end and stops.
    /// </summary>
    public void cargarSiguienteBanner(int i)
    {
        if (i < 0 || i >= ordenBanners.Length || i >= indicesCascadaBanner.Length)
        {
            Log.Write("aaa: El banner " + i + " que estás intentando cargar no existe.");
            return;
        }
        // Advanced before the adapter is called, because the adapter may call back from inside
        // mostrarBanner and must then find the next position, not its own.
        var p = indicesCascadaBanner[i]++;
        var orden = ordenBanners[i] ?? Array.Empty<string>();
        if (p >= orden.Length)
        {
            Log.Write("aaa: La cascada ha terminado sin poder cargar ningún banner");
            return;
        }
        var adaptador = getControladorRed(orden[p]);
        if (adaptador != null && checkBanner())
        {
            Log.Write("aaa: Lanzando Banner " + adaptador.red);
            adaptador.mostrarBanner(i);
        }
        else
        {
            Log.Write("aaa: No hay controlador para la red " + orden[p]);
        }
    }

    /// <summary>Whether the active screen is listed in <see cref="escenasConBanners"/> (exact names, blanks kept).</summary>
    public bool checkBanner()
    {
        var escena = Game.Scenes.activeSceneName;
        Log.Write("auxConBanner sceneName " + escena);
        foreach (var pieza in (escenasConBanners ?? "").Split(','))
        {
            Log.Write("auxConBanner " + pieza);
            if (pieza == escena) return true;
        }
        return false;
    }

    /// <summary>Hides the banner of every adapter whose key contains <paramref name="red"/>.</summary>
    public void OcultarBanner(string red)
    {
        if (manejadoresRedes == null) return;
        // Matching is by containment and case-sensitive, so "Ad" also hides the banner of "Admob".
        foreach (var m in manejadoresRedes)
            if (m != null && (m.red ?? "").Contains(red ?? "", StringComparison.Ordinal)) m.ocultarBanner();
    }

    public void OcultarBanners()
    {
        if (manejadoresRedes == null) return;
        try
        {
            foreach (var m in manejadoresRedes) m?.ocultarBanner();
        }
        catch (Exception e)
        {
            Log.Write("Error al ocultar el banner: " + e.Message);
        }
    }

    // ---- interstitials ----

    public void mostrarInter(int i) => cargarInter(i);

    /// <summary>The more-apps interstitial obeys the gap but does not restart it.</summary>
    public void ClickMoreApps(int i)
    {
        // cargarInter sets the time before it returns, so putting the saved value back afterwards
        // leaves the gap of the ordinary interstitials running as before.
        var antes = tiempo_ultimo_inter;
        cargarInter(i);
        tiempo_ultimo_inter = antes;
    }

    /// <summary>The time rule, then the interstitial waterfall of placement <paramref name="i"/>.</summary>
    public void cargarInter(int i)
    {
        if (i < 0 || i >= ubicacionesInters.Length || i >= indicesCascadaInter.Length)
        {
            Log.Write("aaa: El inter " + i + " que estás intentando cargar no existe.");
            return;
        }
        indicesCascadaInter[i] = 0;
        var now = Time_now();
        // A placement with ignorarTiempos skips the whole rule: it is not held back and does not
        // restart the gap for others. A placement that is still null obeys the rule.
        if (ubicacionesInters[i]?.ignorarTiempos != true)
        {
            // The steps are used up one per accepted request, then the single gap applies. With
            // steps [30, 90] and tiempoEntreInterstitials 60, the first request needs more than 30
            // since the last one, the second more than 90, and later ones more than 60.
            var usaPaso = tiempos_entre_inters != null && indice_tiempos_entre_inters < tiempos_entre_inters.Length;
            var hueco = usaPaso ? tiempos_entre_inters![indice_tiempos_entre_inters] : tiempoEntreInterstitials;
            // The gap must be exceeded, not just reached. A refused request leaves both the step
            // and the time untouched.
            if (now - tiempo_ultimo_inter <= hueco) return;
            if (usaPaso) indice_tiempos_entre_inters++;
            // Set when the request is accepted, before any network has shown an ad, so a waterfall
            // that ends empty also starts the gap.
            tiempo_ultimo_inter = now;
        }
        cargarSiguienteInter(i);
    }

    /// <summary>
    /// Does not repeat the time rule, so an adapter that hands the request on is not blocked by the
    /// time cargarInter has just set.
    /// </summary>
    public void cargarSiguienteInter(int i)
    {
        if (i < 0 || i >= ordenInters.Length || i >= indicesCascadaInter.Length || i >= ubicacionesInters.Length)
        {
            Log.Write("aaa: El inter " + i + " que estás intentando cargar no existe.");
            return;
        }
        var p = indicesCascadaInter[i]++;
        var tabla = ordenInters[i] ?? Array.Empty<string>();
        var orden = ubicacionesInters[i]?.orden ?? Array.Empty<string>();
        // The network key comes from the placement's own order and the log text from the table, so
        // the position must exist in both.
        if (p >= tabla.Length || p >= orden.Length)
        {
            Log.Write("aaa: La cascada ha terminado sin poder cargar ningún inter");
            return;
        }
        var adaptador = getControladorRed(orden[p]);
        if (adaptador != null)
        {
            Log.Write("aaa: Lanzando Inter " + adaptador.red);
            adaptador.mostrarInterstitial(i);
        }
        else
        {
            Log.Write("No hay controlador para la red " + tabla[p]);
        }
    }

    /// <summary>
    /// The next gap is measured from num, which must be on the same scale as Time_now().
    /// </summary>
    public void SetTiempoIntersNow(int num) => tiempo_ultimo_inter = num;

    // ---- rewarded ----

    public void mostrarIncentivado(int i)
    {
        Log.Write("aaa: Mostrando Incentivado " + i);
        if (i >= 0 && i < indicesCascadaIncentivados.Length) indicesCascadaIncentivados[i] = 0;
        cargarSiguienteIncentivado(i);
    }

    /// <summary>
    /// Walks like cargarSiguienteInter, but no time rule comes before it: mostrarIncentivado only
    /// resets the counter.
    /// </summary>
    public void cargarSiguienteIncentivado(int i)
    {
        if (i < 0 || i >= ordenIncentivados.Length || i >= indicesCascadaIncentivados.Length || i >= ubicacionesIncentivados.Length)
        {
            Log.Write("aaa: El incentivado " + i + " que estás intentando cargar no existe.");
            return;
        }
        var p = indicesCascadaIncentivados[i]++;
        var tabla = ordenIncentivados[i] ?? Array.Empty<string>();
        var orden = ubicacionesIncentivados[i]?.orden ?? Array.Empty<string>();
        if (p >= tabla.Length || p >= orden.Length)
        {
            Log.Write("aaa: La cascada ha terminado sin poder cargar ningún incentivado");
            return;
        }
        var adaptador = getControladorRed(orden[p]);
        if (adaptador != null)
        {
            Log.Write("aaa: Lanzando Incentivado " + adaptador.red);
            adaptador.mostrarIncentivado(i);
        }
        else
        {
            Log.Write("aaa: No hay controlador para la red " + tabla[p]);
        }
    }

    /// <summary>Asks every adapter to load a rewarded ad; a failing one is retried on its own.</summary>
    public void cargarIncentivado()
    {
        Log.Write("aaa PubliController-82: cargarIncentivado() ");
        // Counts the configured objects, not the started adapters, so a position whose adapter is
        // missing or not started yet also gets its retries.
        var n = controladoresRedes?.Length ?? 0;
        for (int k = 0; k < n; k++)
        {
            try
            {
                var m = manejadoresRedes != null && k < manejadoresRedes.Length ? manejadoresRedes[k] : null;
                // Thrown so that a missing adapter takes the same retry path as one whose load
                // fails.
                if (m == null) throw new InvalidOperationException("no hay controlador de red en la posición " + k);
                m.cargarIncentivado();
            }
            catch (Exception e)
            {
                Log.Error("aaa PubliController-91: Error en Controladores Redes, no se puede cargar el Incentivado. " + e.Message + "con la red num " + k);
                StartCoroutine(ReloadIncentivado(k, 0));
            }
        }
    }

    public IEnumerator ReloadIncentivado(int value, int errorCount)
    {
        // The wait stands before the try because C# does not allow yield return inside a try that
        // has a catch.
        yield return new WaitForSeconds(EsperaRecargaIncentivado);
        if (errorCount > MaxReintentosIncentivado) yield break;
        try
        {
            // Looked up again on each try, so an adapter registered during the wait is found.
            var m = manejadoresRedes != null && value < manejadoresRedes.Length ? manejadoresRedes[value] : null;
            if (m == null) throw new InvalidOperationException("no hay controlador de red en la posición " + value);
            m.cargarIncentivado();
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            StartCoroutine(ReloadIncentivado(value, errorCount + 1));
        }
    }
}
