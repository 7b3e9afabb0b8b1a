/*
 * Exercises the ad controller's start: the configuration request, its retries after a failure, the
 * fallback when replies are unusable, and the start of the network adapters. Each test builds its
 * own MediationRig, moves its clock with Run or Configured, then reads the controller's fields,
 * the calls the adapters recorded, the addresses requested and the log. PubliController.Instance
 * is static, and the shared test collection keeps these classes from running in parallel with one
 * another.
 */
using FrostMasks.App.ads.mediation;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.Tests.Mediation;

[Collection(MediationCollection.Name)]
public class StartupAndRetryTests
{
    /// <summary>
    /// Holds the bare object; the brackets around it are added by ScriptedHttpClient.Config, or by
    /// hand where a test builds a failed reply itself.
    /// </summary>
    private const string ServerReply = "{\"tiempo_entre_inter\":90,\"ubicaciones\":[{\"id_ubicacion\":\"S-Interstitial-1\","
        + "\"nombre_ubicacion\":\"interstitial\",\"orden_redes\":[\"Unity\",\"Nuestra\"]}]}";

    [Fact]
    public void An_unreachable_server_is_asked_again_every_thirty_seconds_and_adapters_start_once()
    {
        var rig = new MediationRig();
        // 0.8 s outlasts the 0.5 s wait before a request, so the first one has been sent and has
        // failed through the default Responder.
        rig.Run(0.8);
        Assert.True(rig.Publi.inicializado);
        Assert.Single(rig.Http.Urls);
        Assert.All(rig.Adapters.Values, a => Assert.Equal(1, a.CountOf("inicializar")));

        // Each retry comes 30 s after the failure plus the 0.5 s wait before every request.
        for (int n = 2; n <= 3; n++)
        {
            // For n = 2 the clock now reads 30.8 s, short of the second request at about 31 s (0.5
            // + 30 + 0.5); the extra second below takes it to 31.8 s and past it.
            rig.Run(30.0);
            Assert.Equal(n - 1, rig.Http.Urls.Count);
            rig.Run(1.0);
            Assert.Equal(n, rig.Http.Urls.Count);
        }

        // Responder is read on each request, so the swap reaches the next retry without a new rig.
        rig.Http.Responder = _ => ScriptedHttpClient.Config(ServerReply);
        rig.Run(31.0);
        Assert.Equal(4, rig.Http.Urls.Count);
        Assert.Equal(90, rig.Publi.tiempoEntreInterstitials);
        Assert.Equal(new[] { "Unity", "Nuestra" }, rig.Publi.ubicacionesInters[0]!.orden);

        // 65 s would fit two more retry rounds of 30.5 s, so an unchanged count shows that a good
        // reply ends the loop.
        rig.Run(65);
        Assert.Equal(4, rig.Http.Urls.Count);
        Assert.All(rig.Adapters.Values, a => Assert.Equal(1, a.CountOf("inicializar")));
    }

    [Fact]
    public void An_error_status_is_a_failure_even_when_the_body_reads_as_configuration()
    {
        var rig = new MediationRig();
        rig.Http.Responder = _ => HttpTextReply.Failed("HTTP/1.1 500 Internal Server Error", 500, "[" + ServerReply + "]");
        rig.Run(0.8);
        // The first pass reads the body it got, then retries.
        Assert.Equal(90, rig.Publi.tiempoEntreInterstitials);
        // 33 is a marker that the reply doesn't contain: had the retry read the body again, the
        // value would be back at 90.
        rig.Publi.tiempoEntreInterstitials = 33;
        rig.Run(30.5);
        Assert.Equal(2, rig.Http.Urls.Count);
        Assert.Equal(33, rig.Publi.tiempoEntreInterstitials); // a failed retry changes nothing
    }

    /// <summary>
    /// The cases cover list entries of the wrong type, an object where a list is expected, and text
    /// where a number is expected. None of them may stop the adapters from starting.
    /// </summary>
    [Theory]
    [InlineData("{\"ubicaciones\":[1,null,\"x\",{},[]]}")]
    [InlineData("{\"ubicaciones\":{\"id_ubicacion\":\"B-1\"}}")]
    [InlineData("{\"ubicaciones\":[],\"tiempo_entre_inter\":\"soon\",\"categories\":[{},7]}")]
    public void A_malformed_reply_still_ends_configured_with_every_adapter_started(string reply)
    {
        var rig = new MediationRig(reply: reply).Configured();
        Assert.All(rig.Adapters.Values, a => Assert.Equal(1, a.CountOf("inicializar")));
        Assert.Equal(new[] { "Admob", "Nuestra" }, rig.Publi.ordenBanners[0]);
        Assert.Single(rig.Http.Urls);
    }

    [Fact]
    public void No_http_service_counts_as_an_unreachable_server()
    {
        var rig = new MediationRig(withHttp: false);
        rig.Run(0.8);
        Assert.True(rig.Publi.inicializado);
        // Admob stands alone here, while a reply without usable placements leaves Admob and
        // Nuestra: the fallback order depends on whether anything answered.
        Assert.Equal(new[] { "Admob" }, rig.Publi.ordenBanners[0]);
        Assert.Contains(rig.LogLines, l => l.Contains("no HTTP client service"));
    }

    [Fact]
    public void A_failing_adapter_start_is_logged_and_the_next_adapters_still_start()
    {
        var rig = new MediationRig(c =>
        {
            // The object without an adapter goes in at index 1, between the first network and the
            // rest, and the first adapter is told to fail. That gives one error for slot 0 and
            // another for slot 1, the numbers the log lines below end with.
            var bare = c.Game.CreateObject("SinAdaptador", c.transform);
            c.controladoresRedes = c.controladoresRedes.Take(1).Append(bare).Concat(c.controladoresRedes.Skip(1)).ToArray();
            c.GetComponentsInChildren<FakeAdapter>().First().FailInit = true;
        }).Configured();
        Assert.Equal(1, rig["Unity"].CountOf("inicializar"));
        Assert.Equal(1, rig["Nuestra"].CountOf("inicializar"));
        Assert.Contains(rig.LogLines, l => l.StartsWith("ERROR aaa PubliController-110: Error en Controladores Redes, no se puede cargar el InControladorRed. 0 sdk did not start"));
        Assert.Contains(rig.LogLines, l => l.StartsWith("ERROR aaa PubliController-110: Error en Controladores Redes, no se puede cargar el InControladorRed. 1 "));
        // The failed network stays in the list; the object without an adapter leaves an empty slot that lookups skip.
        Assert.Same(rig["Admob"], rig.Publi.getControladorRed("admob"));
        // The lookup ignores case, so both admob and NUESTRA find their adapters.
        Assert.Same(rig["Nuestra"], rig.Publi.getControladorRed("NUESTRA"));
    }

    [Fact]
    public void Before_configuration_nothing_is_found_and_nothing_fails()
    {
        var rig = new MediationRig();
        // 0.1 s ends inside the 0.5 s wait, before any request or adapter start. The calls below
        // have no guard, so an exception from one of them fails the test.
        rig.Run(0.1);
        Assert.Null(rig.Publi.getControladorRed("Admob"));
        Assert.Contains(rig.LogLines, l => l.StartsWith("aaa PubliController-153: Error obteniendo el controlador para la red: "));
        rig.Publi.OcultarBanners();
        rig.Publi.mostrarInter(0);
        Assert.Empty(rig.Publi.GetRedesAparteDe("Admob"));
        Assert.All(rig.Adapters.Values, a => Assert.Empty(a.Calls));
    }

    [Fact]
    public void Only_the_first_controller_registers_itself()
    {
        var rig = new MediationRig().Configured();
        var second = rig.Engine.CreateObject("Otro").AddComponent<PubliController>();
        Assert.Same(rig.Publi, PubliController.Instance);
        Assert.NotSame(second, PubliController.Instance);
    }

    [Fact]
    public void The_controller_and_its_adapters_survive_screen_changes()
    {
        var rig = new MediationRig().Configured();
        rig.Load("Menu");
        rig.Load("MainScene");
        Assert.False(rig.Publi.isDestroyed);
        Assert.All(rig.Adapters.Values, a => Assert.False(a.isDestroyed));
    }
}
