/*
 * Runs the house adapter from campaign request to closed page against a live server and browser.
 * The rig starts with a fake web view host; the test registers the real host and HTTP client,
 * points every address at the server and only then lets the controller start. It shows and closes
 * an interstitial, then a banner. Replies, frames and page closing arrive asynchronously, so each
 * step waits with RunUntil before checking.
 */
using FrostMasks.AdServer.Hosting;
using FrostMasks.App.ads.adapters;
using FrostMasks.Platform.Http;
using FrostMasks.Platform.Ports;
using FrostMasks.Platform.WebView;

namespace FrostMasks.App.Tests.Adapters;

/// <summary>The house adapter with the real parts: the ad server on loopback and headless Chromium.</summary>
[Collection(AdaptersCollection.Name)]
public sealed class HouseAdsChromiumTests
{
    /// <summary>
    /// Counts distinct colours on a 40-pixel grid, ignoring alpha. A 1080 x 1800 picture gives 27 x
    /// 45 = 1215 samples; a blank sheet gives 1.
    /// </summary>
    private static int Colours(FrostMasks.Engine.Texture2D texture)
    {
        var colours = new HashSet<uint>();
        for (int y = 0; y < texture.height; y += 40)
            for (int x = 0; x < texture.width; x += 40)
            {
                var c = texture.GetPixel32(x, y);
                colours.Add((uint)(c.r << 16 | c.g << 8 | c.b));
            }
        return colours.Count;
    }

    [Fact]
    public async Task House_pages_from_the_ad_server_are_drawn_in_the_window_and_talk_through_the_bridge()
    {
        await using var server = await AdServerHost.StartAsync();
        var rig = new AdapterRig("Nuestra", 1080, 1920);
        using var chromium = new ChromiumWebViewHost(new WebViewHostOptions
        {
            AllowedFileRoot = rig.Device.DataPath,
            Log = s => rig.Engine.Log.Write(s),
            EventDispatcher = rig.Engine.Dispatcher.Post,
        });
        if (!chromium.IsAvailable) Assert.Fail("Chromium is needed for this test: " + chromium.UnavailableReason);
        // The rig registered its fake host under the same interface, so this has to come before
        // any view is created.
        rig.Engine.Services.Register<IWebViewHost>(chromium);
        rig.Engine.Services.Register<IHttpClient>(new DesktopHttpClient());
        var house = (InNuestraController)rig.Adapter;
        // The trailing slash goes because the adapter appends paths that begin with one.
        var baseUrl = server.BaseUrl.ToString().TrimEnd('/');
        house.urlServidor = baseUrl;
        house.urlWeb = baseUrl;
        rig.Publi.urlServidor = baseUrl;
        rig.Publi.idApp = 1;
        // The house adapter takes the app id in its addresses from here, so it is kept equal to
        // the controller's idApp.
        FrostMasks.App.analytics.InAnaliticaController.IDApp = 1;
        // Runs the first frames, so services, addresses and ids must all be in place by now.
        rig.Started();
        rig.RunUntil(() => rig.Logged("aaa InNuestraController-80: "), 20, "the campaign reply");

        house.mostrarInterstitial(0);
        // The texture appears only once the browser has delivered a frame, hence the generous
        // limit.
        rig.RunUntil(() => house.webViewInter?.Texture != null, 30, "the first page frame");
        rig.RunUntil(() => rig.Logged("aaa InNuestraController-373: CallFromJS[ua="), 20, "the user agent through the bridge");
        Assert.True(rig.Logged("aaa InNuestraController-387: CallOnLoaded[" + baseUrl));
        var texture = house.webViewInter!.Texture!;
        // The view is asked for the screen below the band; the picture is whatever frame the browser sent.
        Assert.Equal((1080, 1920 - 120), (house.webViewInter.View!.Width, house.webViewInter.View.Height));
        // (The first frames may come before the page has its final size.)
        Assert.Equal(1080, texture.width);
        // 1800 is the view's height, 1920 less the band of 120; a first frame may be lower but not
        // higher.
        Assert.InRange(texture.height, 1, 1800);
        // The page paints its ad, not just a blank sheet (the first frames may still be blank).
        rig.RunUntil(() => Colours(house.webViewInter!.Texture!) > 3, 20, "a painted page");

        house.clickCerrarInter();
        Assert.Equal(new[] { "abierto Nuestra", "cerrado Nuestra" }, rig.Events);
        // Closing reaches the browser later than the app, so its list of open pages is polled
        // until none starts with the server's address. This also leaves a clean start for the
        // banner's check.
        rig.RunUntil(() => !chromium.GetOpenPageUrlsAsync().Result.Any(u => u.StartsWith(baseUrl, StringComparison.Ordinal)), 20,
            "the page to close in the browser");

        house.mostrarBanner(0);
        rig.RunUntil(() => house.webViewBanner?.Texture != null, 30, "the banner's first frame");
        // The banner view takes the strip below 1785, which is 135 pixels high.
        Assert.Equal((1080, 1920 - 1785), (house.webViewBanner!.View!.Width, house.webViewBanner.View.Height));
        rig.RunUntil(() => rig.Logged("aaa InNuestraController-193: CallFromJS[ua="), 20, "the banner's bridge");
        house.ocultarBanner();
        rig.RunUntil(() => !chromium.GetOpenPageUrlsAsync().Result.Any(u => u.StartsWith(baseUrl, StringComparison.Ordinal)), 20,
            "the banner page to close in the browser");
    }
}
