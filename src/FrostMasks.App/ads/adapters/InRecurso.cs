namespace FrostMasks.App.ads.adapters;

/// <summary>One house ad resource: a page (web address or shipped page name) of one ad type.</summary>
public sealed class InRecurso
{
    public string id;
    public string url;
    public string tipo;
    public string plataforma;

    public InRecurso(string id, string url, string tipo, string plataforma)
    {
        this.id = id;
        this.url = url;
        this.tipo = tipo;
        this.plataforma = plataforma;
    }

    public override string ToString() => $"id: {id}, url: {url}, tipo: {tipo}, plataforma: {plataforma}";
}
