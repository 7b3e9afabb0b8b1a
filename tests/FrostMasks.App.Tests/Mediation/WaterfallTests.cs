/*
 * Follows the waterfall, in which the controller asks the networks of a placement one by one, in
 * order, until one serves the ad or the order ends. Rig feeds the controller a reply with one
 * banner, one interstitial and one rewarded placement, so index 0 is valid for each kind. The
 * adapters are fakes that record their calls, and the tests compare those records with the log and
 * the cascade indices. Start-up calls are recorded too, which is why tests clear the records or
 * filter them by the mostrar prefix.
 */
using FrostMasks.App.ads.mediation;

namespace FrostMasks.App.Tests.Mediation;

[Collection(MediationCollection.Name)]
public class WaterfallTests
{
    /// <summary>
    /// Orders are written as keys joined by dashes. Banners are limited to the Menu screen, so a
    /// test must load Menu before a banner can reach an adapter.
    /// </summary>
    private static MediationRig Rig(string banners = "Admob-Nuestra", string inters = "Unity-Admob") =>
        new MediationRig(c =>
        {
            c.escenasConBanners = "Menu";
            c.escenasSinInters = "Menu,MainScene";
        }, reply: "{\"ubicaciones\":["
            + "{\"id_ubicacion\":\"B-1\",\"nombre_ubicacion\":\"Banner\",\"orden_redes\":[" + Keys(banners) + "]},"
            + "{\"id_ubicacion\":\"I-1\",\"nombre_ubicacion\":\"Interstitial\",\"orden_redes\":[" + Keys(inters) + "]},"
            + "{\"id_ubicacion\":\"R-1\",\"nombre_ubicacion\":\"Incentivado\",\"orden_redes\":[\"Admob\",\"Unity\"]}]}").Configured();

    /// <summary>
    /// Turns Admob-Nuestra into two quoted JSON strings with a comma between them; the caller
    /// supplies the brackets. A key containing a dash would be split in two.
    /// </summary>
    private static string Keys(string order) => string.Join(",", order.Split('-').Select(k => "\"" + k + "\""));

    [Fact]
    public void A_banner_walks_its_order_on_a_banner_screen_until_it_ends()
    {
        var rig = Rig();
        rig.Load("Menu");
        // Drops whatever start-up and the screen change recorded, so the exact comparisons below
        // see just the calls made by cargarBanner.
        rig.ClearCalls();
        rig.Publi.cargarBanner(0);
        Assert.Equal(new[] { "mostrarBanner 0" }, rig["Admob"].Calls);
        Assert.Equal(new[] { "mostrarBanner 0" }, rig["Nuestra"].Calls);
        Assert.Contains("aaa: Lanzando Banner Admob", rig.LogLines);
        Assert.Contains("aaa: La cascada ha terminado sin poder cargar ningún banner", rig.LogLines);
        // Two networks were tried, and the step that found the end of the order counted as well: 2
        // + 1 = 3.
        Assert.Equal(3, rig.Publi.indicesCascadaBanner[0]);
    }

    [Fact]
    public void A_banner_on_another_screen_stops_at_the_first_network()
    {
        var rig = Rig();
        rig.Load("MainScene");
        rig.ClearCalls();
        rig.Publi.cargarBanner(0);
        // Admob does have an adapter here; the same message appears because the screen isn't one
        // for banners. The walk stops there, so Nuestra isn't asked either.
        Assert.Contains("aaa: No hay controlador para la red Admob", rig.LogLines);
        Assert.All(rig.Adapters.Values, a => Assert.DoesNotContain("mostrarBanner 0", a.Calls));
    }

    [Fact]
    public void An_interstitial_moves_on_until_an_adapter_shows_it()
    {
        var rig = Rig(inters: "Unity-Admob-Nuestra");
        rig["Admob"].ServesInter = true;
        // A time this late clears the gap between interstitials, so only the waterfall decides the
        // outcome.
        rig.At(100_000);
        rig.Publi.mostrarInter(0);
        Assert.Equal(new[] { "mostrarInterstitial 0" }, rig["Unity"].Calls.Where(c => c.StartsWith("mostrar")));
        Assert.Equal(new[] { "mostrarInterstitial 0" }, rig["Admob"].Calls.Where(c => c.StartsWith("mostrar")));
        Assert.DoesNotContain("mostrarInterstitial 0", rig["Nuestra"].Calls);
        // The index stands one past the network that served: Admob is second, at position 1, so it
        // reads 2. No end step is added, as the walk stopped before Nuestra.
        Assert.Equal(2, rig.Publi.indicesCascadaInter[0]);
    }

    [Fact]
    public void A_key_without_an_adapter_ends_the_waterfall_there()
    {
        // Unity declines, which moves the walk on, but Chartboost has no adapter, which ends it.
        // Admob comes after and is never asked.
        var rig = Rig(inters: "Unity-Chartboost-Admob");
        rig.At(100_000);
        rig.Publi.mostrarInter(0);
        // The whole line must match, and this message has no aaa prefix, unlike the one for
        // banners.
        Assert.Contains("No hay controlador para la red Chartboost", rig.LogLines);
        Assert.DoesNotContain("mostrarInterstitial 0", rig["Admob"].Calls);
    }

    [Fact]
    public void A_rewarded_ad_walks_its_order_without_a_time_rule()
    {
        var rig = Rig();
        // Two requests at the same moment both go through, and each starts again from Admob, hence
        // two calls per adapter.
        rig.Publi.mostrarIncentivado(0);
        rig.Publi.mostrarIncentivado(0);
        Assert.Equal(2, rig["Admob"].CountOf("mostrarIncentivado 0"));
        Assert.Equal(2, rig["Unity"].CountOf("mostrarIncentivado 0"));
        Assert.Equal(2, rig.LinesStartingWith("aaa: La cascada ha terminado sin poder cargar ningún incentivado"));
    }

    /// <summary>
    /// The cases lie just below and beyond the tables: the reply holds a single banner and a single
    /// rewarded placement, so 1 is already outside for both.
    /// </summary>
    [Theory]
    [InlineData("banner", -1, "aaa: El banner -1 que estás intentando cargar no existe.")]
    [InlineData("banner", 1, "aaa: El banner 1 que estás intentando cargar no existe.")]
    [InlineData("inter", 3, "aaa: El inter 3 que estás intentando cargar no existe.")]
    [InlineData("incentivado", 1, "aaa: El incentivado 1 que estás intentando cargar no existe.")]
    public void An_index_outside_the_tables_changes_nothing(string tipo, int i, string line)
    {
        var rig = Rig();
        var before = rig.Publi.tiempo_ultimo_inter;
        switch (tipo)
        {
            case "banner": rig.Publi.cargarBanner(i); rig.Publi.cargarSiguienteBanner(i); break;
            case "inter": rig.Publi.mostrarInter(i); rig.Publi.cargarSiguienteInter(i); break;
            default: rig.Publi.mostrarIncentivado(i); rig.Publi.cargarSiguienteIncentivado(i); break;
        }
        // The first call and the call for the next network each check the index and log the same
        // line, which makes two.
        Assert.Equal(2, rig.LinesStartingWith(line));
        // A rejected index must not restart the timer, or it would delay the next valid
        // interstitial.
        Assert.Equal(before, rig.Publi.tiempo_ultimo_inter);
        Assert.All(rig.Adapters.Values, a => Assert.DoesNotContain(a.Calls, c => c.StartsWith("mostrar")));
    }

    [Fact]
    public void A_placement_without_networks_ends_at_once()
    {
        var rig = Rig();
        // A null order is treated like an empty one: the end of the waterfall is logged and
        // nothing is thrown.
        rig.Publi.ubicacionesInters[0]!.orden = null;
        rig.At(100_000);
        rig.Publi.mostrarInter(0);
        Assert.Contains("aaa: La cascada ha terminado sin poder cargar ningún inter", rig.LogLines);
    }

    [Fact]
    public void Hiding_by_key_uses_containment_and_the_others_are_listed_in_adapter_order()
    {
        var rig = new MediationRig(networks: new[] { "Admob", "Unity", "Nuestra" }).Configured();
        // Uni is enough to match Unity, but case counts: admob below doesn't hide Admob, although
        // getControladorRed would find it.
        rig.Publi.OcultarBanner("Uni");
        Assert.Equal(new[] { "ocultarBanner" }, rig["Unity"].Calls.Where(c => c == "ocultarBanner"));
        Assert.DoesNotContain("ocultarBanner", rig["Admob"].Calls);
        rig.Publi.OcultarBanner("admob");
        Assert.DoesNotContain("ocultarBanner", rig["Admob"].Calls);
        Assert.Equal(new[] { "Admob", "Nuestra" }, rig.Publi.GetRedesAparteDe("Unity"));
        // A key that matches no adapter excludes nothing, so the full list comes back.
        Assert.Equal(new[] { "Admob", "Unity", "Nuestra" }, rig.Publi.GetRedesAparteDe("Chartboost"));
    }

    [Fact]
    public void Hiding_all_banners_stops_at_the_first_failing_adapter()
    {
        var rig = new MediationRig().Configured();
        rig["Unity"].FailHide = true;
        rig.ClearCalls();
        rig.Publi.OcultarBanners();
        Assert.Single(rig["Admob"].Calls);
        // The failing call is recorded before it fails. The error is logged and doesn't leave
        // OcultarBanners, but it ends the loop before Nuestra.
        Assert.Single(rig["Unity"].Calls);
        Assert.Empty(rig["Nuestra"].Calls);
        Assert.Contains("Error al ocultar el banner: banner view already released", rig.LogLines);
    }

    [Fact]
    public void The_consent_form_goes_to_the_google_network_only()
    {
        var rig = new MediationRig().Configured();
        rig.Publi.LlamarConsentimiento();
        Assert.Equal(1, rig["Admob"].CountOf("LlamarConsentimiento"));
        Assert.Equal(0, rig["Unity"].CountOf("LlamarConsentimiento"));
        // Without Admob the request finds no network to go to: it must neither throw nor fall back
        // to Unity.
        var sinAdmob = new MediationRig(networks: new[] { "Unity" }).Configured();
        sinAdmob.Publi.LlamarConsentimiento();
        Assert.Equal(0, sinAdmob["Unity"].CountOf("LlamarConsentimiento"));
    }
}
