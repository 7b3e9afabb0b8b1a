using FrostMasks.Platform.Ports;

namespace FrostMasks.App.ads.adapters;

/// <summary>
/// House pages shipped with the app: a page name is copied, with its ".jpg" and ".js" companions, from the
/// read-only asset folder into the writable data folder, where the web view may load it. Names come from
/// the ad server, so only plain relative names inside the asset folder are accepted.
/// </summary>
public static class ShippedPages
{
    public static readonly string[] Extensiones = { ".jpg", ".js", ".html" };

    /// <summary>Why a page name is refused, or null when it is a plain relative name.</summary>
    public static string? Rechazo(string nombre)
    {
        if (string.IsNullOrWhiteSpace(nombre)) return "the page name is empty";
        if (nombre.IndexOf('\0') >= 0) return "the page name holds a NUL character";
        if (nombre.Contains('\\')) return "the page name holds a backslash";
        if (nombre.Contains(':')) return "the page name holds a colon";
        var limpio = nombre.TrimStart('/');
        if (Path.IsPathRooted(nombre) || nombre.StartsWith('/') || nombre.StartsWith('~')) return "the page name is an absolute path";
        if (limpio.Split('/').Any(p => p == "..")) return "the page name climbs out of its folder";
        return null;
    }

    /// <summary>The full path of <paramref name="nombre"/> under <paramref name="raiz"/>, or null when it would fall outside it.</summary>
    public static string? Dentro(string raiz, string nombre)
    {
        if (Rechazo(nombre) != null) return null;
        var root = Path.GetFullPath(raiz);
        var full = Path.GetFullPath(Path.Combine(root, nombre));
        var rootWithSlash = root.EndsWith('/') ? root : root + "/";
        return full.StartsWith(rootWithSlash, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>
    /// Copies the three files of a page name in the order ".jpg", ".js", ".html" and gives the "file://"
    /// address of the copied page, or null with the reason when a name is refused or a file cannot be read or written.
    /// </summary>
    public static string? Copiar(ILocalFiles files, string direccion, string carpetaAssets, string carpetaDatos, Action<string> log, out string? error)
    {
        error = null;
        string? escrito = null;
        // The tracking query is not part of the file name: it stays on the loaded address.
        var corte = direccion.IndexOfAny(new[] { '?', '#' });
        var pagina = corte >= 0 ? direccion[..corte] : direccion;
        var consulta = corte >= 0 ? direccion[corte..] : "";
        foreach (var ext in Extensiones)
        {
            var nombre = pagina.Replace(".html", ext);
            var origen = Dentro(carpetaAssets, nombre);
            var destino = Dentro(carpetaDatos, nombre);
            if (origen == null || destino == null)
            {
                error = "the page name \"" + nombre + "\" is refused: " + (Rechazo(nombre) ?? "it leads outside its folder");
                return null;
            }
            try
            {
                // The asset folder is a plain folder on this platform, so "://" sources do not occur.
                files.Copy(origen, destino);
                log("aaa InNuestraController-300: copiado " + nombre);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                error = "the shipped page file \"" + nombre + "\" could not be copied: " + e.Message;
                return null;
            }
            escrito = destino;
        }
        return "file://" + escrito!.Replace(" ", "%20") + consulta.Replace(" ", "%20");
    }
}
