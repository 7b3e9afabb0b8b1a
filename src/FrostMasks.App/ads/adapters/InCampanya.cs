/*
 * Sorts a campaign's resources into one list per ad type when it is built, then hands out a random
 * one of the requested type. The lists are filled only in the constructor, so later changes to
 * recursos do not reach them.
 */
namespace FrostMasks.App.ads.adapters;

/// <summary>One house campaign: the app it advertises and its resources, sorted by exact ad type.</summary>
public sealed class InCampanya
{
    public string id;
    public int id_app;
    public InRecurso[] recursos;
    public List<InRecurso> banners = new();
    public List<InRecurso> inters = new();
    public List<InRecurso> nativos = new();
    public List<InRecurso> incentivados = new();

    public InCampanya(string id, int id_app, InRecurso[] recursos)
    {
        this.id = id;
        this.id_app = id_app;
        this.recursos = recursos;
        foreach (var r in recursos)
        {
            // Case-sensitive on purpose: any other spelling is never shown.
            switch (r.tipo)
            {
                case "Banner": banners.Add(r); break;
                case "Interstitial": inters.Add(r); break;
                case "Nativo": nativos.Add(r); break;
                case "Incentivado": incentivados.Add(r); break;
            }
        }
    }

    public InRecurso? getBanner() => Elegir(banners);
    public InRecurso? getInter() => Elegir(inters);
    public InRecurso? getNativo() => Elegir(nativos);
    public InRecurso? getIncentivado() => Elegir(incentivados);

    /// <summary>
    /// Next excludes its upper bound, so three entries give index 0, 1 or 2. An empty list yields
    /// null, which ElegirRecurso takes as a cue to try the next campaign.
    /// </summary>
    private static InRecurso? Elegir(List<InRecurso> lista) => lista.Count == 0 ? null : lista[Random.Shared.Next(lista.Count)];
}
