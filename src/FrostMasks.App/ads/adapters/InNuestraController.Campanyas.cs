using System.Collections;
using System.Globalization;
using System.Text;
using FrostMasks.App.ads.mediation;
using FrostMasks.App.analytics;
using FrostMasks.Engine.Routines;
using FrostMasks.Platform.Json;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.ads.adapters;

// The campaign side of the house network: the one campaign request, the rotation, and page addresses.
public sealed partial class InNuestraController
{
    public const string PaginaBannerPorDefecto = "/publi/htmls/defaultBannerAndroid.html";
    public const string PaginaInterPorDefecto = "/publi/htmls/defaultInterAndroid.html";
    public const string PaginaIncentivadoPorDefecto = "/publi/htmls/defaultIncentivadoAndroid.html";

    /// <summary>The ad-configuration server; when empty, the app's configured ad server.</summary>
    public string urlServidor = "";
    /// <summary>The maker's web host, where the default pages live; when empty, the same server.</summary>
    public string urlWeb = "";

    public InCampanya[]? campanyas;
    public int indiceCampanya;

    private string Servidor => (urlServidor.Length > 0 ? urlServidor : Game.Services.Get<AppConfig>()?.adServerUrl ?? "").TrimEnd('/');
    private string Web => urlWeb.Length > 0 ? urlWeb.TrimEnd('/') : Servidor;

    private static string Entero(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The campaign request address; values go in as they are, as the server expects.</summary>
    public string UrlCampanyas(string[] categorias)
    {
        var publi = PubliController.Instance;
        var sb = new StringBuilder(Servidor).Append("/get_campanas_cliente");
        sb.Append("?pais=").Append(publi?.pais ?? "00");
        sb.Append("&idioma=").Append(publi?.idioma ?? "00");
        foreach (var c in categorias) sb.Append("&categorias[]=").Append(c);
        sb.Append("&plataforma=").Append("Android");
        sb.Append("&user=admin&id=").Append(Entero(InAnaliticaController.IDApp));
        sb.Append("&version=").Append(InAnaliticaController.Version);
        return sb.ToString();
    }

    public IEnumerator solicitarCampanyas()
    {
        var categorias = PubliController.Instance?.categories;
        if (categorias == null) yield break;
        var url = UrlCampanyas(categorias);
        Log.Write("aaa InNuestraController-70: " + url);
        var http = Game.Services.Get<IHttpClient>();
        Task<HttpTextReply> peticion;
        if (http == null) peticion = Task.FromResult(HttpTextReply.Failed("no HTTP client service"));
        else
        {
            try { peticion = http.GetTextAsync(url); }
            catch (Exception e) { peticion = Task.FromResult(HttpTextReply.Failed(e.Message)); }
        }
        yield return new WaitForTask(peticion);
        var cuerpo = peticion.IsCompletedSuccessfully ? peticion.Result.Body ?? "" : "";
        if (peticion.IsCompletedSuccessfully && peticion.Result.IsError)
            Log.Write("aaa InNuestraController-75: Error al pedir las campañas: " + peticion.Result.Error);
        // No status test: an error page simply reads as no campaigns.
        campanyas = GetCampanyasFromJson(JsonItem.Parse(cuerpo));
        Log.Write("aaa InNuestraController-80: campañas leídas: " + (campanyas?.Length ?? 0));
    }

    public static InCampanya[]? GetCampanyasFromJson(JsonItem? node)
    {
        if (node == null || node.Count == 0) return null;
        var lista = new List<InCampanya>();
        foreach (var c in node.Items)
        {
            var id = c.Has("_id") ? c["_id"].AsString : "0";
            var idApp = c.Has("id_app") ? c["id_app"].AsInt : -1;
            var recursos = GetRecursosFromJson(c["recursos"]);
            // A campaign without resources ends the table; the ones before it stand.
            if (recursos == null) break;
            lista.Add(new InCampanya(id, idApp, recursos));
        }
        return lista.Count == 0 ? null : lista.ToArray();
    }

    public static InRecurso[]? GetRecursosFromJson(JsonItem? node)
    {
        if (node == null || node.Count == 0) return null;
        static string Texto(JsonItem r, string clave) => r.Has(clave) ? r[clave].AsString : "";
        return node.Items.Select(r => new InRecurso(Texto(r, "id"), Texto(r, "url"), Texto(r, "tipo"), Texto(r, "plataforma"))).ToArray();
    }

    /// <summary>Asks the campaigns in turn, starting at the rotation position, for a resource of the kind.</summary>
    public InRecurso? ElegirRecurso(HouseAdKind tipo, out InCampanya? deCampanya)
    {
        deCampanya = null;
        if (campanyas == null || campanyas.Length == 0) return null;
        int n = campanyas.Length;
        if (indiceCampanya < 0 || indiceCampanya >= n) indiceCampanya = 0;
        for (int intento = 0; intento <= n; intento++)
        {
            var c = campanyas[indiceCampanya];
            var r = tipo switch
            {
                HouseAdKind.Banner => c.getBanner(),
                HouseAdKind.Interstitial => c.getInter(),
                _ => c.getIncentivado(),
            };
            indiceCampanya++;
            if (indiceCampanya >= n) indiceCampanya = 0;
            if (r != null)
            {
                deCampanya = c;
                return r;
            }
        }
        return null;
    }

    private static InUbicacion?[]? Ubicaciones(HouseAdKind tipo)
    {
        var publi = PubliController.Instance;
        return tipo switch
        {
            HouseAdKind.Banner => publi?.ubicacionesBanners,
            HouseAdKind.Interstitial => publi?.ubicacionesInters,
            _ => publi?.ubicacionesIncentivados,
        };
    }

    /// <summary>The id of the placement being served, or null when the table has no entry there.</summary>
    private static string? IdUbicacion(HouseAdKind tipo, int indice)
    {
        var tabla = Ubicaciones(tipo);
        if (tabla == null || indice < 0 || indice >= tabla.Length || tabla[indice] == null) return null;
        return tabla[indice]!.id;
    }

    private static string Consulta(string idUbicacion, int appDestino, string idRecurso, string idCampanya)
    {
        var publi = PubliController.Instance;
        return "&app_origen=" + Entero(InAnaliticaController.IDApp)
            + "&version_app=" + InAnaliticaController.Version
            + "&app_destino=" + Entero(appDestino)
            + "&id_ubicacion=" + idUbicacion
            + "&id_recurso=" + idRecurso
            + "&id_campanya=" + idCampanya
            + "&idioma=" + (publi?.idioma ?? "00")
            + "&pais=" + (publi?.pais ?? "00")
            + "&plataforma=" + "Android"
            + "&id_dispositivo=" + InAnaliticaController.id_telefono;
    }

    private static string ConMarca(string url) => url + (url.Contains('?') ? "&enviar_eventos=true" : "?enviar_eventos=true");

    /// <summary>
    /// The page address of the next house ad of a kind for placement <paramref name="indice"/>, and whether a
    /// campaign resource was found. Without one, the kind's default page stands in.
    /// </summary>
    public string DireccionAnuncio(HouseAdKind tipo, int indice, out bool encontrado)
    {
        var recurso = ElegirRecurso(tipo, out var campanya);
        encontrado = recurso != null;
        var idUbicacion = IdUbicacion(tipo, indice);
        if (recurso != null)
        {
            var conMarca = ConMarca(recurso.url);
            return idUbicacion == null ? conMarca : conMarca + Consulta(idUbicacion, campanya!.id_app, recurso.id, campanya.id);
        }
        if (tipo == HouseAdKind.Banner)
        {
            var porDefecto = new InRecurso("bannerDefecto", Web + PaginaBannerPorDefecto, "Banner", "Android");
            var appDestino = campanyas != null && campanyas.Length > 0 ? campanyas[Math.Clamp(indiceCampanya, 0, campanyas.Length - 1)].id_app : -1;
            var conMarca = ConMarca(porDefecto.url);
            return idUbicacion == null ? conMarca : conMarca + Consulta(idUbicacion, appDestino, porDefecto.id, "defecto");
        }
        // Also when campaigns exist but none has an interstitial: a shown default page can be closed,
        // where showing nothing would leave the opening reported and never closed.
        var pagina = Web + (tipo == HouseAdKind.Interstitial ? PaginaInterPorDefecto : PaginaIncentivadoPorDefecto);
        var publi = PubliController.Instance;
        return pagina + "?enviar_eventos=true&app_origen=" + Entero(InAnaliticaController.IDApp)
            + "&version_app=" + InAnaliticaController.Version
            + "&app_destino=-1&id_ubicacion=" + (idUbicacion ?? "")
            + "&id_recurso=interPorDefecto&id_campanya=CampanyaPorDefecto&idioma=" + (publi?.idioma ?? "00")
            + "&pais=" + (publi?.pais ?? "00")
            + "&plataforma=" + "Android"
            + "&id_dispositivo=" + InAnaliticaController.id_telefono;
    }
}
