/*
 * Lets the ad controller fetch its configuration over real HTTP from an ad server started inside
 * the test, and checks both the values it takes over and what it uses when the fetch fails. Each
 * test builds a MediationRig without its own HTTP client, registers the desktop client in its
 * place, and then pumps the rig with RunUntil until the controller reports itself initialised.
 * That happens after a failed fetch too, so the tests tell success from fallback by the log and by
 * the resulting orders.
 */
using FrostMasks.AdServer.Hosting;
using FrostMasks.App.ads.mediation;
using FrostMasks.Platform.Http;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.Tests.Mediation;

/// <summary>The controller against the real ad server on loopback, through the desktop HTTP client.</summary>
[Collection(MediationCollection.Name)]
public class AdServerConfigurationTests
{
    /// <summary>
    /// Alternates rig time with short real sleeps, because the HTTP reply arrives in real time
    /// while the controller advances only when the rig runs. Running out of time does not throw, so
    /// callers must assert the condition afterwards.
    /// </summary>
    private static void RunUntil(MediationRig rig, Func<bool> done, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < deadline)
        {
            rig.Run(0.05, 0.05);
            Thread.Sleep(5);
        }
    }

    [Fact]
    public async Task The_build_reads_its_configuration_from_the_ad_server()
    {
        await using var server = await AdServerHost.StartAsync();
        using var http = new DesktopHttpClient(TimeSpan.FromSeconds(5));
        var rig = new MediationRig(c => PubliControllerBuildValues.Aplicar(c, server.BaseUrl.ToString()), withHttp: false);
        // Registered before the rig first runs, so the controller finds this client when it makes
        // its request.
        rig.Engine.Services.Register<IHttpClient>(http);

        RunUntil(rig, () => rig.Publi.inicializado);

        var p = rig.Publi;
        Assert.True(p.inicializado);
        Assert.Equal(new[] { 30, 45, 60 }, p.tiempos_entre_inters);
        Assert.Equal(new[] { "navidad", "fotos" }, p.categories);
        Assert.Equal(new[] { "Admob", "Unity", "Nuestra" }, p.ordenBanners[0]);
        Assert.Equal((320, 50), (p.ubicacionesBanners[0]!.width, p.ubicacionesBanners[0]!.heigth));
        Assert.Equal(new[] { "Unity", "Admob", "Nuestra" }, p.ubicacionesInters[1]!.orden);
        Assert.Equal("FrostMasks-Interstitial-720x1080px-3", p.ubicacionesInters[2]!.id);
        // Waiting for the configuration must not initialise an adapter twice.
        Assert.All(rig.Adapters.Values, a => Assert.Equal(1, a.CountOf("inicializar")));
        // This log line marks a failed fetch, as the next test shows; its absence proves the
        // values above came from the server.
        Assert.DoesNotContain(rig.LogLines, l => l.StartsWith("aaa PubliController-61"));
    }

    [Fact]
    public async Task An_app_the_server_does_not_know_falls_back_and_retries()
    {
        await using var server = await AdServerHost.StartAsync();
        using var http = new DesktopHttpClient(TimeSpan.FromSeconds(5));
        // The id is set after Aplicar so that 424242 is the value that stands.
        var rig = new MediationRig(c => { PubliControllerBuildValues.Aplicar(c, server.BaseUrl.ToString()); c.idApp = 424242; }, withHttp: false);
        rig.Engine.Services.Register<IHttpClient>(http);

        RunUntil(rig, () => rig.Publi.inicializado);

        Assert.True(rig.Publi.inicializado);
        Assert.Contains(rig.LogLines, l => l.StartsWith("aaa PubliController-61") && l.Contains("404"));
        // The fallback order lacks the "Nuestra" entry that the server's answer puts last, so it
        // cannot be mistaken for a fetched one.
        Assert.Equal(new[] { "Admob", "Unity" }, rig.Publi.ordenBanners[0]);
        Assert.Equal(new[] { "Nuestra" }, rig.Publi.ubicacionesInters[1]!.orden);
    }

    [Fact]
    public async Task A_server_that_is_not_there_fails_fast_and_loses_nothing()
    {
        int freePort;
        // The server is disposed at the end of this statement, which leaves a port number where
        // nothing listens any more.
        await using (var gone = await AdServerHost.StartAsync()) freePort = gone.BaseUrl.Port;
        // Both limits are well below the ten seconds RunUntil allows, so a hanging connection
        // would still end in the fallback in time.
        using var http = new DesktopHttpClient(TimeSpan.FromSeconds(3), TimeSpan.FromSeconds(2));
        var rig = new MediationRig(c => PubliControllerBuildValues.Aplicar(c, $"http://127.0.0.1:{freePort}"), withHttp: false);
        rig.Engine.Services.Register<IHttpClient>(http);

        RunUntil(rig, () => rig.Publi.inicializado);

        Assert.True(rig.Publi.inicializado);
        Assert.Equal(60, rig.Publi.tiempoEntreInterstitials);
        Assert.Equal(new[] { "Admob", "Unity" }, rig.Publi.ordenInters[0]);
    }
}
