/*
 * Covers how the house adapter reads campaigns, asks the server for them and turns one into an ad
 * address. Most tests get their adapter from House, which sets fixed app, country, language and
 * device values, then fill campanyas by hand and call DireccionAnuncio. That call searches from
 * indiceCampanya, moves it on, and falls back to a default page when no campaign fits. The request
 * tests go through inicializar with a recording HTTP client instead.
 */
using FrostMasks.App.ads.adapters;
using FrostMasks.App.ads.mediation;
using FrostMasks.App.analytics;
using FrostMasks.Platform.Json;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.Tests.Adapters;

[Collection(AdaptersCollection.Name)]
public sealed class HouseCampaignsTests
{
    /// <summary>
    /// The values set here return in the expected addresses: IDApp as app_origen=7, Version as
    /// version_app=2.1, id_telefono as id_dispositivo=dev42. The analytics ones are static and the
    /// rig does not reset them, so they are set anew for each test. urlServidor is left to the
    /// tests that send a request.
    /// </summary>
    private static InNuestraController House(out AdapterRig rig)
    {
        rig = new AdapterRig("Nuestra");
        rig.Frame(); // the controller builds its default placements when it starts
        InAnaliticaController.IDApp = 7;
        InAnaliticaController.Version = "2.1";
        InAnaliticaController.id_telefono = "dev42";
        rig.Publi.pais = "ES";
        rig.Publi.idioma = "es";
        var house = (InNuestraController)rig.Adapter;
        house.urlWeb = "https://web.test";
        return house;
    }

    private static InRecurso R(string id, string tipo, string url = "https://ads.test/p.html") => new(id, url, tipo, "Android");

    /// <summary>
    /// The match is case-sensitive: "banner" and "Video" land in no list, yet still count among the
    /// six recursos.
    /// </summary>
    [Fact]
    public void Resources_are_sorted_by_their_exact_type()
    {
        var c = new InCampanya("c", 1, new[] { R("1", "Banner"), R("2", "banner"), R("3", "Interstitial"), R("4", "Nativo"), R("5", "Incentivado"), R("6", "Video") });
        Assert.Equal(new[] { "1" }, c.banners.Select(r => r.id));
        Assert.Equal(new[] { "3" }, c.inters.Select(r => r.id));
        Assert.Equal(new[] { "4" }, c.nativos.Select(r => r.id));
        Assert.Equal(new[] { "5" }, c.incentivados.Select(r => r.id));
        Assert.Equal(6, c.recursos.Length);
        // A kind with no resources gives null rather than an exception; the search through the
        // campaigns depends on that.
        Assert.Null(new InCampanya("e", 1, new[] { R("1", "Banner") }).getInter());
    }

    [Fact]
    public void A_campaign_draws_each_of_its_banners()
    {
        var one = new InCampanya("c", 1, new[] { R("a", "Banner") });
        // Repeated because the choice is drawn: one banner must come out every time.
        Assert.All(Enumerable.Range(0, 20), _ => Assert.Equal("a", one.getBanner()!.id));
        var three = new InCampanya("c", 1, new[] { R("a", "Banner"), R("b", "Banner"), R("c", "Banner") });
        // With an even draw, the chance that 300 draws miss one of three banners is far below one
        // in 10^50, so the test does not fail by luck.
        var drawn = Enumerable.Range(0, 300).Select(_ => three.getBanner()!.id).ToHashSet();
        Assert.Equal(new HashSet<string> { "a", "b", "c" }, drawn);
    }

    /// <summary>
    /// Zero stands for a null table, not an empty one. In the seventh case the second campaign has
    /// no recursos, so reading stops there and the third is dropped although it is complete: the
    /// result is 1. The last case shows that an object's values are read like an array's elements.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("not json", 0)]
    [InlineData("[]", 0)]
    [InlineData("{}", 0)]
    [InlineData("[{\"_id\":\"1\",\"id_app\":3}]", 0)]
    [InlineData("[{\"_id\":\"1\",\"recursos\":[]}]", 0)]
    [InlineData("[{\"_id\":\"1\",\"recursos\":[{\"id\":\"r\"}]},{\"_id\":\"2\"},{\"_id\":\"3\",\"recursos\":[{\"id\":\"s\"}]}]", 1)]
    [InlineData("{\"a\":{\"_id\":\"1\",\"recursos\":[{\"id\":\"r\"}]},\"b\":{\"_id\":\"2\",\"recursos\":[{\"id\":\"s\"}]}}", 2)]
    public void Reading_the_reply_stops_at_the_first_campaign_without_resources(string body, int campaigns)
    {
        var table = InNuestraController.GetCampanyasFromJson(JsonItem.Parse(body));
        if (campaigns == 0) Assert.Null(table);
        else Assert.Equal(campaigns, table!.Length);
    }

    /// <summary>
    /// A numeric _id becomes text, a missing one "0"; a missing id_app is -1 and missing resource
    /// texts are empty. In the second campaign id_app comes after recursos, so field order must not
    /// matter.
    /// </summary>
    [Fact]
    public void Campaign_and_resource_fields_take_their_defaults()
    {
        var table = InNuestraController.GetCampanyasFromJson(JsonItem.Parse(
            "[{\"_id\":7,\"recursos\":[{\"url\":\"u\",\"tipo\":\"Banner\"}]},{\"recursos\":[{\"id\":\"x\",\"url\":\"v\",\"tipo\":\"Incentivado\",\"plataforma\":\"Android\"}],\"id_app\":12}]"))!;
        Assert.Equal("7", table[0].id);
        Assert.Equal(-1, table[0].id_app);
        Assert.Equal(("", "u", "Banner", ""), (table[0].recursos[0].id, table[0].recursos[0].url, table[0].recursos[0].tipo, table[0].recursos[0].plataforma));
        Assert.Equal("0", table[1].id);
        Assert.Equal(12, table[1].id_app);
    }

    [Fact]
    public void The_campaign_request_lists_categories_in_order_and_is_sent_once()
    {
        var house = House(out var rig);
        var http = new RecordingHttp("[{\"_id\":\"9\",\"id_app\":5,\"recursos\":[{\"id\":\"r1\",\"url\":\"https://x.test/b.html\",\"tipo\":\"Banner\"}]}]");
        rig.Engine.Services.Register<IHttpClient>(http);
        house.urlServidor = "https://ads.test";
        rig.Publi.categories = new[] { "navidad", "fotos" };
        rig.Engine.Services.Register(new AppConfig());
        // The client, server address, categories and AppConfig are set before this call, since the
        // request is built from them.
        house.inicializar(rig.Publi);
        rig.RunUntil(() => house.campanyas != null, what: "the campaigns");
        // Assert.Single also proves that the request went out once. Each category repeats the
        // categorias[] key, in the order of the array.
        Assert.Equal("https://ads.test/get_campanas_cliente?pais=ES&idioma=es&categorias[]=navidad&categorias[]=fotos&plataforma=Android&user=admin&id=7&version=2.1",
            Assert.Single(http.Campaigns));
        Assert.Equal("9", house.campanyas![0].id);
    }

    [Fact]
    public void Without_categories_no_request_is_sent_and_house_ads_use_the_default_pages()
    {
        var house = House(out var rig);
        var http = new RecordingHttp("[]");
        rig.Engine.Services.Register<IHttpClient>(http);
        rig.Publi.categories = null;
        house.inicializar(rig.Publi);
        // Five frames give a request the time to go out, so the empty list means something.
        rig.Run(0.5);
        Assert.Empty(http.Campaigns);
        Assert.Null(house.campanyas);
    }

    /// <summary>
    /// The search tries the campaign at indiceCampanya and steps on after each try, wrapping at the
    /// end. From 0, "first" has no interstitial (index 1), "second" has one (index back to 0).
    /// </summary>
    [Fact]
    public void Rotation_asks_the_next_campaign_when_one_has_no_resource_of_the_kind()
    {
        var house = House(out var rig);
        house.campanyas = new[]
        {
            new InCampanya("first", 11, new[] { R("b1", "Banner") }),
            new InCampanya("second", 22, new[] { R("i2", "Interstitial", "https://x.test/i.html") }),
        };
        house.indiceCampanya = 0;
        var url = house.DireccionAnuncio(HouseAdKind.Interstitial, 0, out var found);
        Assert.True(found);
        Assert.Equal(0, house.indiceCampanya);
        // app_destino is the id_app of the chosen campaign, here 22, and the placement id comes
        // from the controller's interstitial list at the index asked for.
        Assert.Equal("https://x.test/i.html?enviar_eventos=true&app_origen=7&version_app=2.1&app_destino=22&id_ubicacion="
            + rig.Publi.ubicacionesInters[0]!.id + "&id_recurso=i2&id_campanya=second&idioma=es&pais=ES&plataforma=Android&id_dispositivo=dev42", url);

        // Banners rotate through the campaigns: the next banner search starts at the first again.
        house.DireccionAnuncio(HouseAdKind.Banner, 0, out found);
        Assert.True(found);
        // "first" has a banner and is taken at once, so the index moves a single step, from 0 to
        // 1.
        Assert.Equal(1, house.indiceCampanya);
    }

    /// <summary>
    /// An address that already has a query is continued with an ampersand, one without gets a
    /// question mark.
    /// </summary>
    [Theory]
    [InlineData("https://x.test/p.html", "https://x.test/p.html?enviar_eventos=true&")]
    [InlineData("https://x.test/p.html?promo=1", "https://x.test/p.html?promo=1&enviar_eventos=true&")]
    public void The_events_marker_joins_the_address_with_the_right_separator(string resourceUrl, string start)
    {
        var house = House(out _);
        house.campanyas = new[] { new InCampanya("c", 3, new[] { R("r", "Incentivado", resourceUrl) }) };
        Assert.StartsWith(start, house.DireccionAnuncio(HouseAdKind.Rewarded, 0, out _));
    }

    [Fact]
    public void Without_a_placement_at_the_index_the_address_is_the_page_and_the_marker_alone()
    {
        var house = House(out _);
        house.campanyas = new[] { new InCampanya("c", 3, new[] { R("r", "Banner") }) };
        // The rig sets up a single banner placement, so index 9 has none. The resource is still
        // used, but all the parameters after the marker are left out.
        Assert.Equal("https://ads.test/p.html?enviar_eventos=true", house.DireccionAnuncio(HouseAdKind.Banner, 9, out _));
    }

    /// <summary>
    /// A failed search takes N + 1 steps, so with two campaigns the index goes 1, 0, 1, 0. The
    /// default banner then names the campaign at that final position as its destination, here "a"
    /// with id_app 100.
    /// </summary>
    [Fact]
    public void A_banner_without_a_resource_uses_the_default_banner_with_the_campaign_at_the_rotation_position()
    {
        var house = House(out var rig);
        house.campanyas = new[]
        {
            new InCampanya("a", 100, new[] { R("i", "Interstitial") }),
            new InCampanya("b", 200, new[] { R("j", "Interstitial") }),
        };
        house.indiceCampanya = 1;
        var url = house.DireccionAnuncio(HouseAdKind.Banner, 0, out var found);
        Assert.False(found);
        Assert.Equal(0, house.indiceCampanya); // one past its start after N + 1 steps
        Assert.Equal("https://web.test/publi/htmls/defaultBannerAndroid.html?enviar_eventos=true&app_origen=7&version_app=2.1&app_destino=100&id_ubicacion="
            + rig.Publi.ubicacionesBanners[0]!.id + "&id_recurso=bannerDefecto&id_campanya=defecto&idioma=es&pais=ES&plataforma=Android&id_dispositivo=dev42", url);

        // With no campaigns at all there is no position to read, and the destination becomes -1.
        house.campanyas = null;
        Assert.Contains("&app_destino=-1&", house.DireccionAnuncio(HouseAdKind.Banner, 0, out _));
    }

    [Theory]
    [InlineData(HouseAdKind.Interstitial, "https://web.test/publi/htmls/defaultInterAndroid.html")]
    [InlineData(HouseAdKind.Rewarded, "https://web.test/publi/htmls/defaultIncentivadoAndroid.html")]
    public void Full_screen_ads_without_a_resource_use_their_default_page(HouseAdKind kind, string page)
    {
        var house = House(out var rig);
        // The interstitial case asks for index 1, so an adapter that took the first placement
        // regardless would be caught.
        var placement = kind == HouseAdKind.Interstitial ? rig.Publi.ubicacionesInters[1]!.id : rig.Publi.ubicacionesIncentivados[0]!.id;
        var index = kind == HouseAdKind.Interstitial ? 1 : 0;
        // Rewarded ads share the ids interPorDefecto and CampanyaPorDefecto with interstitials;
        // only the page differs.
        var expected = page + "?enviar_eventos=true&app_origen=7&version_app=2.1&app_destino=-1&id_ubicacion=" + placement
            + "&id_recurso=interPorDefecto&id_campanya=CampanyaPorDefecto&idioma=es&pais=ES&plataforma=Android&id_dispositivo=dev42";
        Assert.Equal(expected, house.DireccionAnuncio(kind, index, out var found));
        Assert.False(found);
        // Campaigns without a resource of the kind fall back to the same page.
        house.campanyas = new[] { new InCampanya("a", 1, new[] { R("b", "Banner") }) };
        // The destination stays -1 even though a campaign exists, unlike the default banner, which
        // takes one from the rotation.
        Assert.Equal(expected, house.DireccionAnuncio(kind, index, out _));
    }

    /// <summary>
    /// Answers every address with the same body and status 200, and keeps the addresses asked for.
    /// </summary>
    private sealed class RecordingHttp(string body) : IHttpClient
    {
        public readonly List<string> Urls = new();
        /// <summary>
        /// Filters out other requests made through the same client. ToArray runs the filter inside
        /// the lock; a lazy query would read the list after the lock was released.
        /// </summary>
        public IEnumerable<string> Campaigns { get { lock (Urls) return Urls.Where(u => u.Contains("/get_campanas_cliente")).ToArray(); } }

        public Task<HttpTextReply> GetTextAsync(string url, CancellationToken cancellationToken = default)
        {
            lock (Urls) Urls.Add(url);
            return Task.FromResult(HttpTextReply.Ok(200, body));
        }
    }
}
