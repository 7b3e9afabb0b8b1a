/*
 * Checks how the ad controller turns a server reply, or the lack of one, into its timing, category
 * and placement tables, and how it derives country and language from the device. Most tests build
 * a MediationRig, let Configured finish the first configuration pass, then feed another body
 * straight to AplicarConfiguracion and read the controller's public fields. That first pass ends
 * with the server unreachable and already applies fallback values, so a test starts from what the
 * pass left and not from what its configure callback set. The last test calls the static array
 * readers directly on a parsed document.
 */
using FrostMasks.App.ads.mediation;
using FrostMasks.Platform.Json;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.Tests.Mediation;

[Collection(MediationCollection.Name)]
public class ConfigurationTests
{
    /// <summary>
    /// The orden text is pasted between the brackets as raw JSON, so the caller supplies the quotes
    /// and commas itself. The controller takes the slot from the number after the last dash of the
    /// id: an id ending in -2 fills index 1.
    /// </summary>
    private static string Placement(string id, string tipo, string orden, string res = "720x1080px", bool ignorar = false) =>
        $$"""{"id_ubicacion":"{{id}}","nombre_ubicacion":"{{tipo}}","resolucion_ubicacion":"{{res}}","orden_redes":[{{orden}}],"descripcion":"d","ignorarTiempos":{{(ignorar ? "true" : "false")}}}""";

    private static MediationRig Rig(Action<PubliController>? configure = null) =>
        new MediationRig(c =>
        {
            c.ordenPorDefectoBanners = new[] { "Admob-Nuestra" };
            // Three entries give three interstitial slots, and tests below rely on that length.
            // Slots 0 and 2 mix networks while slot 1 names a single one, which the fallback
            // treats differently.
            c.ordenPorDefectoInters = new[] { "Admob-Nuestra", "Nuestra", "Unity-Admob-Nuestra" };
            // Runs after the default orders are set, so a test can replace them.
            configure?.Invoke(c);
        }).Configured();

    [Fact]
    public void The_request_goes_to_the_app_config_path_after_half_a_second()
    {
        var rig = new MediationRig(c => { c.idApp = 7; c.versionApp = "2"; c.urlServidor = "https://ads.example.com/"; });
        // Four frames of 0.1 s stay below the half-second wait; the next 0.3 s bring the total to
        // 0.7 s and pass it.
        rig.Run(0.4);
        Assert.Empty(rig.Http.Urls);
        rig.Run(0.3);
        // The configured address ends in a slash and the request must still hold just one before
        // the path.
        Assert.Equal(new[] { "https://ads.example.com/get_app_cliente?id=7&version=2&user=admin" }, rig.Http.Urls);
    }

    [Fact]
    public void Without_its_own_address_the_controller_asks_the_server_of_the_settings()
    {
        var rig = new MediationRig(c =>
        {
            c.urlServidor = "";
            // Registered while the start-up screen is being built, so the settings exist before
            // the controller looks for an address. The id 0 and version 1 expected below are the
            // controller's own start values, which this test leaves alone.
            c.Game.Services.Register(new AppConfig { adServerUrl = "http://127.0.0.1:5123/" });
        });
        rig.Run(0.8);
        Assert.Equal("http://127.0.0.1:5123/get_app_cliente?id=0&version=1&user=admin", Assert.Single(rig.Http.Urls));
    }

    [Fact]
    public void A_wrapped_server_reply_sets_timing_categories_and_placements()
    {
        var rig = Rig();
        // Two keys differ by one letter: tiempo_entre_inter is a single number of seconds,
        // tiempo_entre_inters an array of gaps. Each has its own field, so mixing them up would
        // show in the assertions.
        rig.Publi.AplicarConfiguracion("[{\"tiempo_entre_inter\":45,\"variables_especiales\":\"x=1\",\"tiempo_entre_inters\":[30,90],"
            + "\"categories\":[\"navidad\",\"fotos\"],\"ubicaciones\":["
            + Placement("S-Banner-320x50-1", "banner", "\"Unity\",\"Admob\"", "320 x 50 px") + ","
            + Placement("S-Inter-2", "Interstitial", "\"Unity\"", ignorar: true) + "]}]");
        var p = rig.Publi;
        Assert.Equal(45, p.tiempoEntreInterstitials);
        Assert.Equal("x=1", p.variablesEspeciales);
        Assert.Equal(new[] { 30, 90 }, p.tiempos_entre_inters);
        Assert.Equal(new[] { "navidad", "fotos" }, p.categories);
        Assert.Equal(new[] { "Unity", "Admob" }, p.ordenBanners[0]);
        // The size is read from "320 x 50 px" despite the spaces and the unit.
        Assert.Equal((320, 50), (p.ubicacionesBanners[0]!.width, p.ubicacionesBanners[0]!.heigth));
        // Capital-I "Interstitial" is stored like "interstitial"; the other indices keep their earlier values.
        Assert.Equal(new[] { "Unity" }, p.ordenInters[1]);
        Assert.True(p.ubicacionesInters[1]!.ignorarTiempos);
        // The reply names interstitial slot 2 only, so index 0 still holds the fallback entry
        // written by the first pass.
        Assert.Equal("ID-Inter-720x90-1", p.ubicacionesInters[0]!.id);
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("{}")]
    [InlineData("abc")]
    [InlineData("[{}]")]
    [InlineData("")]
    [InlineData("<html>502 Bad Gateway</html>")]
    public void Bodies_without_a_readable_object_leave_every_default(string body)
    {
        var rig = Rig(c => c.tiempoEntreInterstitials = 200);
        rig.Publi.AplicarConfiguracion(body);
        // Every one of these reads as an object without keys, or as no object at all: all defaults.
        Assert.Equal(60, rig.Publi.tiempoEntreInterstitials);
        Assert.Equal("", rig.Publi.variablesEspeciales);
    }

    [Fact]
    public void A_three_character_body_is_read_unchanged()
    {
        var rig = Rig();
        rig.Publi.AplicarConfiguracion("{ }");
        // An object without the outer brackets is accepted too. It has no keys, so the banner
        // order is the fallback one, where "Admob-Nuestra" is reduced to Admob.
        Assert.Equal(new[] { "Admob" }, rig.Publi.ordenBanners[0]);
        Assert.DoesNotContain(rig.LogLines, l => l.StartsWith("aaa PubliController-71"));
        rig.Publi.AplicarConfiguracion("[{\"tiempo_entre_inter\":5}]");
        Assert.Equal(5, rig.Publi.tiempoEntreInterstitials);
    }

    /// <summary>
    /// An empty array, a lone zero or a value that is not an array clears the gaps to null, whereas
    /// JSON null or a missing key keeps the current array. A zero counts as "none" only when it
    /// stands alone: [0,40] is stored as it is.
    /// </summary>
    [Theory]
    [InlineData("\"tiempo_entre_inters\":[]", null)]
    [InlineData("\"tiempo_entre_inters\":[0]", null)]
    [InlineData("\"tiempo_entre_inters\":5", null)]
    [InlineData("\"tiempo_entre_inters\":null", new[] { 11, 22 })]
    [InlineData("\"otro\":1", new[] { 11, 22 })]
    [InlineData("\"tiempo_entre_inters\":[0,40]", new[] { 0, 40 })]
    public void The_per_step_gaps_follow_the_array_rules(string member, int[]? expected)
    {
        var rig = Rig(c => c.tiempos_entre_inters = new[] { 11, 22 });
        // Assigned again because the first pass has run since the configure callback, and the
        // keeping cases compare with the value held just before this body is applied.
        rig.Publi.tiempos_entre_inters = new[] { 11, 22 };
        rig.Publi.AplicarConfiguracion("[{" + member + "}]");
        Assert.Equal(expected, rig.Publi.tiempos_entre_inters);
    }

    /// <summary>
    /// An empty array or a lone empty string clears the categories to null, even though a value was
    /// set before. An empty string beside a real category is kept, so the array is not filtered.
    /// </summary>
    [Theory]
    [InlineData("[\"\"]", null)]
    [InlineData("[]", null)]
    [InlineData("[\"navidad\"]", new[] { "navidad" })]
    [InlineData("[\"\",\"fotos\"]", new[] { "", "fotos" })]
    public void Categories_follow_the_array_rules(string json, string[]? expected)
    {
        var rig = Rig(c => c.categories = new[] { "previa" });
        rig.Publi.AplicarConfiguracion("[{\"categories\":" + json + "}]");
        Assert.Equal(expected, rig.Publi.categories);
    }

    [Fact]
    public void A_reply_without_the_gap_resets_it_to_sixty_whatever_the_build_set()
    {
        var rig = Rig(c => c.tiempoEntreInterstitials = 120);
        Assert.Equal(60, rig.Publi.tiempoEntreInterstitials); // the unreachable server's reply already did
        // Put back to 120 so that the next reply, which is readable but lacks the key, has
        // something to reset.
        rig.Publi.tiempoEntreInterstitials = 120;
        rig.Publi.AplicarConfiguracion("[{\"nombre\":\"frostmasks\"}]");
        Assert.Equal(60, rig.Publi.tiempoEntreInterstitials);
    }

    /// <summary>
    /// Traces the three default orders through the fallback: "Admob-Nuestra" becomes Admob,
    /// "Unity-Admob-Nuestra" becomes Unity then Admob, and "Nuestra" alone stays, since removing it
    /// would leave the slot empty. That last slot also gets ignorarTiempos set to true, unlike slot
    /// 0.
    /// </summary>
    [Fact]
    public void Without_placements_the_fallback_drops_the_house_network_from_mixed_orders()
    {
        var p = Rig().Publi;
        Assert.Equal(new[] { "Admob" }, p.ordenBanners[0]);
        Assert.Equal(new[] { "Admob" }, p.ubicacionesInters[0]!.orden);
        Assert.False(p.ubicacionesInters[0]!.ignorarTiempos);
        Assert.Equal(new[] { "Nuestra" }, p.ubicacionesInters[1]!.orden);
        Assert.True(p.ubicacionesInters[1]!.ignorarTiempos);
        Assert.Equal(new[] { "Unity", "Admob" }, p.ordenInters[2]);
        Assert.Equal("ID-Banner-720x90-1", p.ubicacionesBanners[0]!.id);
        Assert.Equal((720, 90), (p.ubicacionesNativos[0]!.width, p.ubicacionesNativos[0]!.heigth));
    }

    [Fact]
    public void Before_the_reply_the_built_in_defaults_keep_every_network()
    {
        var rig = new MediationRig(c => c.ordenPorDefectoInters = new[] { "Admob-Nuestra", "Nuestra" });
        // One frame is well inside the half-second wait, so these are the tables built at start,
        // before any reply or fallback has replaced them.
        rig.Run(0.1);
        var p = rig.Publi;
        Assert.Equal(new[] { "Admob", "Nuestra" }, p.ordenInters[0]);
        Assert.Equal("PorDefecto-Interstitial-720x1080px-2", p.ubicacionesInters[1]!.id);
        Assert.False(p.ubicacionesInters[1]!.ignorarTiempos);
        // There is one cascade position per interstitial slot, and each starts at the first
        // network of its order.
        Assert.Equal(new[] { 0, 0 }, p.indicesCascadaInter);
        Assert.Equal("Incentivados", p.ubicacionesIncentivados[0]!.descripcion);
        Assert.Equal((728, 90), (p.ubicacionesBanners[0]!.width, p.ubicacionesBanners[0]!.heigth));
    }

    [Fact]
    public void Later_placement_wins_and_out_of_table_or_odd_ones_do_not_stop_the_reading()
    {
        var rig = Rig();
        // A and B both map to index 0 and the later one wins. C maps to 8 and D to -1, both
        // outside the three slots, and E has a type without a table. F has an unreadable size,
        // which gives 0 by 0 but keeps its order. G, after all of these, must still be read.
        rig.Publi.AplicarConfiguracion("[{\"ubicaciones\":["
            + Placement("A-Interstitial-1", "interstitial", "\"Unity\"") + ","
            + Placement("B-Interstitial-1", "INTERSTITIAL", "\"Nuestra\"") + ","
            + Placement("C-Interstitial-9", "interstitial", "\"Admob\"") + ","
            + Placement("D-Interstitial-0", "interstitial", "\"Admob\"") + ","
            + Placement("E-Video-1", "video", "\"Admob\"") + ","
            + Placement("F-Banner-1", "banner", "\"Unity\"", res: "grande") + ","
            + "{\"id_ubicacion\":\"G-Incentivado-1\",\"nombre_ubicacion\":\"incentivado\"}"
            + "]}]");
        var p = rig.Publi;
        Assert.Equal("B-Interstitial-1", p.ubicacionesInters[0]!.id);
        Assert.Equal(new[] { "Nuestra" }, p.ordenInters[0]);
        Assert.Equal(3, p.ubicacionesInters.Length);
        Assert.Equal((0, 0), (p.ubicacionesBanners[0]!.width, p.ubicacionesBanners[0]!.heigth));
        Assert.Equal(new[] { "Unity" }, p.ordenBanners[0]);
        // No "orden_redes": that rewarded placement has no networks at all.
        Assert.Null(p.ubicacionesIncentivados[0]!.orden);
        Assert.Contains(rig.LogLines, l => l.StartsWith("aaa PubliController-80: ") && l.Contains("C-Interstitial-9"));
    }

    /// <summary>
    /// The country is cut to two characters and upper-cased, so "USA" gives "US", and an empty one
    /// gives "00". The language is the first two letters of the display name in lower case and not
    /// the language code: the fake's code stays "es" while "English" gives "en". A one-letter name
    /// is too short and gives "00".
    /// </summary>
    [Theory]
    [InlineData("es", "español", "ES", "es")]
    [InlineData("gb", "English", "GB", "en")]
    [InlineData("", "Deutsch", "00", "de")]
    [InlineData("USA", "E", "US", "00")]
    public void Country_and_language_come_from_the_locale(string country, string display, string pais, string idioma)
    {
        // The rig leaves out its own locale so that the one registered next is the only one.
        var rig = new MediationRig(withLocale: false);
        rig.Engine.Services.Register<IDeviceLocale>(new FakeLocale { Country = country, DisplayName = display });
        rig.Publi.inicializarVariablesPorDefecto();
        Assert.Equal((pais, idioma), (rig.Publi.pais, rig.Publi.idioma));
        Assert.Contains("aaa: " + pais + " - " + idioma, rig.LogLines);
    }

    [Fact]
    public void An_unreadable_locale_gives_00_with_its_log_lines()
    {
        var rig = new MediationRig(withLocale: false);
        rig.Engine.Services.Register<IDeviceLocale>(new FakeLocale { Fail = true });
        rig.Publi.inicializarVariablesPorDefecto();
        Assert.Equal(("00", "00"), (rig.Publi.pais, rig.Publi.idioma));
        // Both log lines are expected, so the first failure must not end the method before the
        // second is reached.
        Assert.Contains(rig.LogLines, l => l.StartsWith("aaa: 1654781"));
        Assert.Contains(rig.LogLines, l => l.StartsWith("aaa: 1654782"));
    }

    [Fact]
    public void Array_readers_tell_missing_from_empty()
    {
        var doc = JsonItem.Parse("{\"n\":null,\"e\":[],\"o\":{},\"s\":[\"a\"],\"i\":[\"7\",2.9]}");
        var keep = new[] { 1 };
        // A missing or null item returns the very fallback array passed in, which Assert.Same
        // checks by reference. An empty array or an object returns null instead, so callers can
        // tell "not sent" from "sent empty".
        Assert.Same(keep, PubliController.GetIntArray(doc["missing"], keep));
        Assert.Same(keep, PubliController.GetIntArray(doc["n"], keep));
        Assert.Null(PubliController.GetIntArray(doc["e"], keep));
        Assert.Null(PubliController.GetIntArray(doc["o"], keep));
        // A number written as a string is parsed, and a fraction is cut and not rounded: 2.9 gives
        // 2.
        Assert.Equal(new[] { 7, 2 }, PubliController.GetIntArray(doc["i"], keep));
        Assert.Equal(new[] { "a" }, PubliController.GetStringArray(doc["s"], null));
    }
}
