namespace FrostMasks.App.ads.mediation;

/// <summary>An ad placement: its id (ending in its number from 1), type, size and network order.</summary>
public sealed class InUbicacion
{
    public string id;
    public string tipo;
    public int width;
    public int heigth;
    public string[]? orden;
    public string descripcion;
    public bool ignorarTiempos;

    public InUbicacion(string id, string tipo, int width, int heigth, string[]? orden, string descripcion, bool ignorarTiempos)
    {
        this.id = id;
        this.tipo = tipo;
        this.width = width;
        this.heigth = heigth;
        this.orden = orden;
        this.descripcion = descripcion;
        this.ignorarTiempos = ignorarTiempos;
    }

    /// <summary>The number after the last "-", minus 1; -1 when there is no such number.</summary>
    public int getIndiceUbicacion()
    {
        var pieces = (id ?? "").Split('-');
        return int.TryParse(pieces[^1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)
            ? n - 1
            : -1;
    }

    public override string ToString() =>
        "id: " + id + ", tipo: " + tipo + ", width: " + width + ", heigth: " + heigth
        + ", orden: " + string.Concat(orden ?? Array.Empty<string>()) + ", descripcion: " + descripcion
        + ", ignorarTiempos: " + (ignorarTiempos ? "True" : "False");
}
