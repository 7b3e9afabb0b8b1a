/*
 * Prepares the ad tables, asks the server for their contents and starts the network adapters.
 * inicializarVariablesPorDefecto must run first, as it sizes the order, placement and counter
 * tables. leerDatosApp then requests the configuration, AplicarConfiguracion writes it into those
 * tables, and the first attempt starts the adapters whether or not the request worked. After a
 * failed request LaunchErrorMode schedules another attempt, which can still update the tables but
 * does not start the adapters again.
 */
using System.Collections;
using System.Globalization;
using FrostMasks.Engine.Routines;
using FrostMasks.Platform.Json;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.ads.mediation;

// Reading the ad configuration: defaults, the server request with its retries, and starting the adapters.
public sealed partial class PubliController
{
    public const float EsperaAntesDePedirConfiguracion = 0.5f;
    public const float EsperaEntreReintentos = 30f;

    /// <summary>
    /// Guards the sceneLoaded subscription, which several attempts reach; a second one would run
    /// OnSceneLoaded twice per scene.
    /// </summary>
    private bool reglasDeEscenaPuestas;
    /// <summary>
    /// Set before the adapters are started, so later calls do nothing, even if some adapter failed.
    /// </summary>
    private bool controladoresIniciados;

    /// <summary>
    /// Every table gets one row per default order of its type. Later replies replace rows but
    /// cannot add any: with two default interstitials, a placement numbered 3 is ignored.
    /// </summary>
    public void inicializarVariablesPorDefecto()
    {
        indicesCascadaBanner = new int[ordenPorDefectoBanners.Length];
        indicesCascadaInter = new int[ordenPorDefectoInters.Length];
        indicesCascadaIncentivados = new int[ordenPorDefectoIncentivados.Length];
        indicesCascadanativos = new int[ordenPorDefectoNativos.Length];
        ubicacionesBanners = new InUbicacion?[ordenPorDefectoBanners.Length];
        ubicacionesInters = new InUbicacion?[ordenPorDefectoInters.Length];
        ubicacionesIncentivados = new InUbicacion?[ordenPorDefectoIncentivados.Length];
        ubicacionesNativos = new InUbicacion?[ordenPorDefectoNativos.Length];

        pais = getPais();
        idioma = getIdioma();
        Log.Write("aaa: " + pais + " - " + idioma);

        ordenBanners = OrdenesYUbicacionesPorDefecto(ordenPorDefectoBanners, ubicacionesBanners, "PorDefecto-Banner-728x90px-", "Banner", 728, 90, "Banner");
        ordenInters = OrdenesYUbicacionesPorDefecto(ordenPorDefectoInters, ubicacionesInters, "PorDefecto-Interstitial-720x1080px-", "Interstitial", 720, 1080, "Interstitial");
        ordenIncentivados = OrdenesYUbicacionesPorDefecto(ordenPorDefectoIncentivados, ubicacionesIncentivados, "PorDefecto-Incentivado-720x1080px-", "Incentivado", 720, 1080, "Incentivados");
        ordenNativos = OrdenesYUbicacionesPorDefecto(ordenPorDefectoNativos, ubicacionesNativos, "PorDefecto-Nativo-720x720px-", "Nativo", 720, 720, "Nativos");
    }

    private static string[]?[] OrdenesYUbicacionesPorDefecto(string[] porDefecto, InUbicacion?[] ubicaciones, string prefijoId, string tipo, int w, int h, string descripcion)
    {
        var ordenes = new string[]?[porDefecto.Length];
        for (int k = 0; k < porDefecto.Length; k++)
        {
            ordenes[k] = dividirRedes(porDefecto[k]);
            // Numbered from 1, so that getIndiceUbicacion turns the id back into k. The placement
            // and the order table share one array.
            ubicaciones[k] = new InUbicacion(prefijoId + (k + 1), tipo, w, h, ordenes[k], descripcion, false);
        }
        return ordenes;
    }

    /// <summary>The keys of an order written as "Admob-Nuestra"; every "-" separates, empty pieces stay.</summary>
    public static string[] dividirRedes(string? redesRaw) => (redesRaw ?? "").Split('-');

    /// <summary>
    /// Two capital letters: "es" becomes "ES", "USA" becomes "US". A missing or too short code, or
    /// a failing locale service, gives "00".
    /// </summary>
    public string getPais()
    {
        string valor;
        try { valor = Locale().CountryCode ?? ""; }
        catch (Exception e)
        {
            Log.Write("aaa: 1654781" + e.Message);
            valor = "00";
        }
        return DosLetras(valor).ToUpperInvariant();
    }

    /// <summary>
    /// Takes the first two letters of the language's display name, in lower case, so "English"
    /// gives "en". Failures give "00", as in getPais.
    /// </summary>
    public string getIdioma()
    {
        string valor;
        try { valor = Locale().LanguageDisplayName ?? ""; }
        catch (Exception e)
        {
            Log.Write("aaa: 1654782" + e.Message);
            valor = "00";
        }
        return DosLetras(valor).ToLowerInvariant();
    }

    private IDeviceLocale Locale() =>
        Game.Services.Get<IDeviceLocale>() ?? throw new InvalidOperationException("no device locale service");

    /// <summary>
    /// Three or more characters are cut to two, exactly two are kept, and fewer become "00", so the
    /// result has length 2 in every case.
    /// </summary>
    private static string DosLetras(string v)
    {
        if (v.Length >= 3) v = v.Substring(0, 2);
        return v.Length < 2 ? "00" : v;
    }

    /// <summary>The configuration request: false on the first attempt, true on every retry.</summary>
    public IEnumerator leerDatosApp(bool error)
    {
        yield return new WaitForSeconds(EsperaAntesDePedirConfiguracion);

        var peticion = PedirConfiguracion();
        yield return new WaitForTask(peticion);
        // A faulted or cancelled task is turned into a failed reply, because reading Result would
        // throw and end the coroutine before the adapters start.
        var respuesta = peticion.IsCompletedSuccessfully
            ? peticion.Result
            : HttpTextReply.Failed(peticion.Exception?.GetBaseException().Message ?? "request cancelled");

        if (respuesta.IsError)
        {
            Log.Write("aaa PubliController-61: Error al leer la configuración de publicidad: " + respuesta.Error);
            // Schedules the next attempt; the coroutine itself continues below.
            StartCoroutine(LaunchErrorMode());
            PonerReglasDeEscena();
            // A failed retry stops here and leaves the tables as they were. A failed first attempt
            // goes on, with empty text if the reply has no body, so that the adapters can start
            // without the server.
            if (error) yield break;
        }

        try { AplicarConfiguracion(respuesta.Body ?? ""); }
        catch (Exception e)
        {
            // Whatever the reply held, the adapters still start and the screen rules still attach.
            Log.Error("aaa PubliController-72: No se pudo aplicar la configuración: " + e.Message);
        }

        // Comes after the configuration is applied, so an adapter that reads the orders while
        // starting sees the final ones.
        if (!error) inicializarControladoresRedes();
        PonerReglasDeEscena();
        // Also set when the first request failed: it means that start-up has finished, not that
        // the server answered.
        inicializado = true;
    }

    /// <summary>
    /// A trailing slash on urlServidor is trimmed so the path does not get two. The version is
    /// escaped, so "1.0 b" is sent as "1.0%20b".
    /// </summary>
    public string UrlConfiguracion() =>
        urlServidor.TrimEnd('/') + "/get_app_cliente?id=" + idApp.ToString(CultureInfo.InvariantCulture)
        + "&version=" + Uri.EscapeDataString(versionApp ?? "") + "&user=admin";

    /// <summary>
    /// A missing service and an exception thrown before a task exists both become failed replies,
    /// which leaves leerDatosApp a single error path.
    /// </summary>
    private Task<HttpTextReply> PedirConfiguracion()
    {
        var http = Game.Services.Get<IHttpClient>();
        if (http == null) return Task.FromResult(HttpTextReply.Failed("no HTTP client service"));
        try { return http.GetTextAsync(UrlConfiguracion()); }
        catch (Exception e) { return Task.FromResult(HttpTextReply.Failed(e.Message)); }
    }

    /// <summary>
    /// Each failed attempt starts this again, so requests go on without a limit, about 30.5 seconds
    /// plus the request time apart, until one succeeds.
    /// </summary>
    public IEnumerator LaunchErrorMode()
    {
        yield return new WaitForSeconds(EsperaEntreReintentos);
        StartCoroutine(leerDatosApp(true));
    }

    /// <summary>Applies one reply body: timing, categories, then placements and their orders.</summary>
    public void AplicarConfiguracion(string cuerpo)
    {
        // The server wraps the object in one extra character on each side.
        if (cuerpo.Length >= 4) cuerpo = cuerpo.Substring(1, cuerpo.Length - 2);
        // By now a body of four or more characters has lost its first and last: "({})" is parsed
        // as "{}". Shorter text is parsed unchanged.
        var json = JsonItem.Parse(cuerpo);
        if (json.ParseError != null && cuerpo.Length > 0)
            Log.Write("aaa PubliController-71: Configuración ilegible, se usan los valores por defecto: " + json.ParseError);

        // "id" and "nombre" travel in the reply but nothing here uses them.
        tiempoEntreInterstitials = json.Has("tiempo_entre_inter") ? json["tiempo_entre_inter"].AsInt : 60;
        variablesEspeciales = json["variables_especiales"].AsString;
        // The current value is passed as the default, so a reply without the key keeps the steps
        // already in use. The same holds for categories.
        tiempos_entre_inters = GetIntArray(json["tiempo_entre_inters"], tiempos_entre_inters);
        categories = GetStringArray(json["categories"], categories);

        // Must come before the two calls below: when the reply names no placements, this replaces
        // the order and placement tables with new ones, and anything written earlier would be
        // lost.
        var ubs = GetUbicacionesFromJson(json);
        asignarOrdenRedesEnUbicaciones(ubs);
        GuardarUbicaciones(ubs);
    }

    /// <summary>Missing or null keeps <paramref name="porDefecto"/>; empty, not a list, or just [0] gives none.</summary>
    public static int[]? GetIntArray(JsonItem node, int[]? porDefecto)
    {
        if (node.IsMissingOrNull) return porDefecto;
        if (!node.IsArray || node.Count == 0) return null;
        var r = node.Items.Select(i => i.AsInt).ToArray();
        // A lone 0 means no steps, so cargarInter uses the single gap from the start. A list such
        // as [0, 30] is kept whole.
        return r.Length == 1 && r[0] == 0 ? null : r;
    }

    /// <summary>Missing or null keeps <paramref name="porDefecto"/>; empty, not a list, or just [""] gives none.</summary>
    public static string[]? GetStringArray(JsonItem node, string[]? porDefecto)
    {
        if (node.IsMissingOrNull) return porDefecto;
        if (!node.IsArray || node.Count == 0) return null;
        var r = node.Items.Select(i => i.AsString).ToArray();
        return r.Length == 1 && r[0] == "" ? null : r;
    }

    /// <summary>The placements of the reply, or the fallback placements when it names none.</summary>
    public InUbicacion[] GetUbicacionesFromJson(JsonItem node)
    {
        var lista = node["ubicaciones"];
        // Only a missing or null list brings in the fallback. An empty list yields no placements,
        // and the tables keep their rows.
        if (lista.IsMissingOrNull) return CrearUbicacionesPorDefecto();
        var r = new List<InUbicacion>();
        foreach (var u in lista.Items)
        {
            var (w, h) = LeerResolucion(u.Has("resolucion_ubicacion") ? u["resolucion_ubicacion"].AsString : "0x0px");
            r.Add(new InUbicacion(
                u["id_ubicacion"].AsString,
                u["nombre_ubicacion"].AsString,
                w, h,
                GetStringArray(u["orden_redes"], null),
                u["descripcion"].AsString,
                u["ignorarTiempos"].AsBool));
        }
        return r.ToArray();
    }

    /// <summary>"320 x 50 px" → 320, 50. Size is informative only, so unreadable text gives 0 x 0 rather than losing the placement.</summary>
    private (int, int) LeerResolucion(string texto)
    {
        // "px" has to go before the split, since its own x would also separate: "320x50px" would
        // give "50p" as the height, which does not parse.
        var partes = texto.Replace("px", "").Replace(" ", "").Split('x');
        if (partes.Length >= 2
            && int.TryParse(partes[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(partes[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h))
            return (w, h);
        Log.Write("aaa PubliController-75: Resolución de ubicación ilegible: " + texto);
        return (0, 0);
    }

    /// <summary>
    /// The placements used when the reply has none. The house network is dropped from orders that name
    /// other networks too; an order of the house network alone stays, and such an interstitial ignores the gap.
    /// </summary>
    public InUbicacion[] CrearUbicacionesPorDefecto()
    {
        // The new placement tables stay empty until GuardarUbicaciones fills them from the
        // returned list, while Fallback fills the order tables directly.
        ubicacionesBanners = new InUbicacion?[ordenPorDefectoBanners.Length];
        ubicacionesInters = new InUbicacion?[ordenPorDefectoInters.Length];
        ubicacionesIncentivados = new InUbicacion?[ordenPorDefectoIncentivados.Length];
        ubicacionesNativos = new InUbicacion?[ordenPorDefectoNativos.Length];
        ordenBanners = new string[]?[ordenPorDefectoBanners.Length];
        ordenInters = new string[]?[ordenPorDefectoInters.Length];
        ordenIncentivados = new string[]?[ordenPorDefectoIncentivados.Length];
        ordenNativos = new string[]?[ordenPorDefectoNativos.Length];

        var r = new List<InUbicacion>();
        Fallback(r, ordenPorDefectoBanners, ordenBanners, "ID-Banner-720x90-", "Banner", 720, 90, false);
        Fallback(r, ordenPorDefectoInters, ordenInters, "ID-Inter-720x90-", "Interstitial", 720, 1080, true);
        Fallback(r, ordenPorDefectoIncentivados, ordenIncentivados, "ID-Incentivado-720x90-", "Incentivado", 720, 1080, false);
        Fallback(r, ordenPorDefectoNativos, ordenNativos, "ID-Nativo-720x90-", "Nativo", 720, 90, false);
        return r.ToArray();
    }

    private static void Fallback(List<InUbicacion> r, string[] porDefecto, string[]?[] ordenes, string prefijoId, string tipo, int w, int h, bool esInter)
    {
        for (int k = 0; k < porDefecto.Length; k++)
        {
            var texto = porDefecto[k] ?? "";
            var orden = dividirRedes(texto);
            // Both spellings are needed to remove the key with one separator: "Nuestra-Unity"
            // becomes "Unity", "Admob-Nuestra" becomes "Admob" and "Admob-Nuestra-Unity" becomes
            // "Admob-Unity".
            if (orden.Length >= 2) orden = dividirRedes(texto.Replace("Nuestra-", "").Replace("-Nuestra", ""));
            // Tested on the reduced order; esInter limits the exemption from the gap to
            // interstitials.
            var soloNuestra = esInter && orden.Length == 1 && orden[0] == "Nuestra";
            ordenes[k] = orden;
            r.Add(new InUbicacion(prefijoId + (k + 1), tipo, w, h, orden, "", soloNuestra));
        }
    }

    public void asignarOrdenRedesEnUbicaciones(InUbicacion[] ubs)
    {
        foreach (var u in ubs)
        {
            // The row comes from the number that ends the id: "ID-Inter-720x90-2" gives 1. An id
            // without such a number gives -1 and is rejected below.
            var i = u.getIndiceUbicacion();
            var tabla = OrdenesDelTipo(u.tipo);
            if (tabla == null) continue;
            if (i < 0 || i >= tabla.Length)
            {
                Log.Write("aaa PubliController-80: Ubicación fuera de la tabla, se ignora: " + u);
                continue;
            }
            // If two placements name the same row, the later one wins. A null order is stored too;
            // the waterfalls read it as empty and end at once.
            tabla[i] = u.orden;
        }
    }

    private void GuardarUbicaciones(InUbicacion[] ubs)
    {
        foreach (var u in ubs)
        {
            var i = u.getIndiceUbicacion();
            var tabla = UbicacionesDelTipo(u.tipo);
            // Skips the same placements as asignarOrdenRedesEnUbicaciones, but silently, because
            // that method has already logged those out of range.
            if (tabla == null || i < 0 || i >= tabla.Length) continue;
            tabla[i] = u;
        }
    }

    /// <summary>
    /// Ignores case and returns the live table, so writes through it change the field's array. An
    /// unknown type gives null, and callers skip that placement.
    /// </summary>
    private string[]?[]? OrdenesDelTipo(string? tipo) => (tipo ?? "").ToLowerInvariant() switch
    {
        "banner" => ordenBanners,
        "interstitial" => ordenInters,
        "incentivado" => ordenIncentivados,
        "nativo" => ordenNativos,
        _ => null,
    };

    private InUbicacion?[]? UbicacionesDelTipo(string? tipo) => (tipo ?? "").ToLowerInvariant() switch
    {
        "banner" => ubicacionesBanners,
        "interstitial" => ubicacionesInters,
        "incentivado" => ubicacionesIncentivados,
        "nativo" => ubicacionesNativos,
        _ => null,
    };

    /// <summary>Starts every adapter once, in order; a failing one is logged and the next goes on.</summary>
    public void inicializarControladoresRedes()
    {
        if (controladoresIniciados) return;
        controladoresIniciados = true;
        var objetos = controladoresRedes ?? Array.Empty<Engine.Core.GameObject>();
        // Has the same length and positions as controladoresRedes. An object without an adapter
        // leaves null at its index, which cargarIncentivado and its retries rely on to report the
        // right network.
        manejadoresRedes = new InControladorRedParent?[objetos.Length];
        for (int i = 0; i < objetos.Length; i++)
        {
            try
            {
                var adaptador = objetos[i]?.GetComponent<InControladorRedParent>()
                    ?? throw new InvalidOperationException("el objeto no tiene ningún InControladorRed");
                // Stored before it is started, so an adapter that throws in inicializar stays
                // registered and can still be asked to load ads later.
                manejadoresRedes[i] = adaptador;
                adaptador.inicializar(this);
            }
            catch (Exception e)
            {
                Log.Error("aaa PubliController-110: Error en Controladores Redes, no se puede cargar el InControladorRed. " + i + " " + e.Message);
            }
        }
    }

    private void PonerReglasDeEscena()
    {
        if (reglasDeEscenaPuestas) return;
        reglasDeEscenaPuestas = true;
        Game.Scenes.sceneLoaded += OnSceneLoaded;
    }
}
