/*
 * Drives the house ad controller through a test rig and checks how its interstitial, rewarded,
 * banner and plain URL pages behave on recorded web views. A test takes the rig and controller
 * from Rig, calls one of the mostrar methods, steps frames or seconds, and then reads the views,
 * reported events, rewards and log lines. The newest page is the last entry of rig.WebViews.Views,
 * so it is fetched right after the call that opens it. Crashes, failed loads and page messages are
 * injected on that entry, and a frame runs before their effect is checked.
 */
using System.Numerics;
using FrostMasks.App.ads.adapters;
using FrostMasks.App.ads.presentation;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.UI;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.Tests.Adapters;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other, so the adapter
/// tests take turns.
/// </summary>
[Collection(AdaptersCollection.Name)]
public sealed class HouseWebViewAdsTests
{
    /// <summary>
    /// The cast to InNuestraController relies on the rig being built for "Nuestra". The web address
    /// is set before a test asks for its first page, and the window is portrait unless the test
    /// gives another size.
    /// </summary>
    private static (AdapterRig rig, InNuestraController house) Rig(int width = 1080, int height = 1920)
    {
        var rig = new AdapterRig("Nuestra", width, height);
        rig.Frame();
        var house = (InNuestraController)rig.Adapter;
        house.urlWeb = "https://web.test";
        return (rig, house);
    }



    /// <summary>
    /// The expected numbers hang together: y is minus half of top, which centres the button
    /// vertically in the band. The banner starts at 93 percent of the height with the fraction
    /// dropped: 1920 gives 1785 and 1080 gives 1004.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 120, 120, 60, -60, 32, 1785)]
    [InlineData(1920, 1080, 90, 108, 78, -45, 18, 1004)]
    public void Full_screen_pages_leave_a_band_for_close_buttons_sized_to_the_screen(int w, int h, int top, int size, int x, int y, int font, int bannerTop)
    {
        var (rig, house) = Rig(w, h);
        house.mostrarInterstitial(0);
        var inter = rig.WebViews.Views.Last();
        // The page loses the band's height and keeps the full width: 1920 - 120 leaves 1800 in
        // portrait, 1080 - 90 leaves 990 in landscape.
        Assert.Equal((w, h - top), (inter.Width, inter.Height));
        Assert.Equal((0, top, 0, 0), house.webViewInter!.Margins);
        // Both close buttons are checked although only the interstitial is open, since their size
        // and place depend on the screen and not on the page shown.
        foreach (var button in new[] { house.botonCerrarInterstitial!, house.botonCerrarIncentivado! })
        {
            var rt = (RectTransform)button.transform;
            Assert.Equal(new Vector2(size, size), rt.sizeDelta);
            Assert.Equal(new Vector2(x, y), rt.anchoredPosition);
        }
        Assert.Equal(font, house.contadorIncentivadoTexto!.fontSize);

        house.mostrarBanner(0);
        var banner = rig.WebViews.Views.Last();
        Assert.Equal((0, bannerTop, 0, 0), house.webViewBanner!.Margins);
        Assert.Equal((w, h - bannerTop), (banner.Width, banner.Height));
        rig.Frame();
        // The drawn rectangle is where the page's pixels go.
        var r = ((RectTransform)house.webViewBanner.transform).screenRect;
        Assert.Equal(0, r.yMin, 1);
        Assert.Equal(h - bannerTop, r.yMax, 1);
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    public void The_banner_is_hidden_while_a_full_screen_page_is_open_and_comes_back_after(string page)
    {
        // The banner's view is drawn after the page containers: shown with a page open, it would sit over the page.
        var (rig, house) = Rig();
        house.mostrarBanner(0);
        var bannerPage = rig.WebViews.Views.Last();
        Assert.True(house.webViewBanner!.GetVisibility());
        if (page == "interstitial") house.mostrarInterstitial(0); else house.mostrarIncentivado(0);
        rig.Frame();
        Assert.False(house.webViewBanner!.gameObject.activeSelf);
        Assert.False(bannerPage.IsVisible);

        // A banner that arrives while the page is open stays hidden too.
        house.mostrarBanner(0);
        // The second banner has a view of its own, so the variable is pointed at it. The check at
        // the end is then about the replacement and not the first banner.
        bannerPage = rig.WebViews.Views.Last();
        Assert.False(house.webViewBanner!.gameObject.activeSelf);

        if (page == "interstitial") house.clickCerrarInter();
        else
        {
            // Zero lifts the countdown lock, so the close click works at once. With the lock in
            // place the click would be ignored and the banner would stay hidden.
            house.incentivadoBloqueadoHasta = 0;
            house.clickCerrarIncentivado();
        }
        rig.Frame();
        Assert.True(house.webViewBanner!.gameObject.activeSelf);
        Assert.True(bannerPage.IsVisible);
    }

    /// <summary>
    /// The lock outlasts the 15 seconds shown: closing is still refused after 15.51 seconds and
    /// works after 16.11. Click and back key obey the same lock, and the reward is paid on closing,
    /// not when the time runs out.
    /// </summary>
    [Fact]
    public void The_rewarded_page_stays_open_through_its_countdown_and_pays_once_when_closed_after_it()
    {
        var (rig, house) = Rig();
        house.mostrarIncentivado(0);
        Assert.True(house.isIncentivadoOpen());
        Assert.True(house.contador!.activeSelf);
        // A tiny step lets the counter text be written while it still reads the full 15.
        rig.Frame(0.01);
        Assert.Equal("15", house.contadorIncentivadoTexto!.text);

        rig.Run(15.5);
        house.clickCerrarIncentivado();
        rig.PressBack();
        Assert.True(house.isIncentivadoOpen());
        Assert.Equal(0, rig.Rewards);

        // This brings the total to 0.01 + 15.5 + 0.6 = 16.11 seconds, past the end of the lock.
        // The lock field is then back at 0, its unlocked value.
        rig.Run(0.6);
        Assert.False(house.contador.activeSelf);
        Assert.Equal(0, house.incentivadoBloqueadoHasta);
        Assert.True(rig.Logged("aaa: TIEMPO!!!! "));
        house.clickCerrarIncentivado();
        // Repeating the close by click and by back key must find nothing left to close, otherwise
        // the reward would be counted twice.
        house.clickCerrarIncentivado();
        rig.PressBack();
        Assert.False(house.isIncentivadoOpen());
        Assert.Equal(1, rig.Rewards);
        Assert.Empty(rig.WebViews.Open);
        // The rewarded page reports itself through the reward alone. The abierto and cerrado
        // events belong to the interstitial view.
        Assert.DoesNotContain(rig.Events, e => e.StartsWith("abierto") || e.StartsWith("cerrado"));
    }

    [Fact]
    public void The_back_key_closes_an_open_interstitial_and_reports_one_close()
    {
        var (rig, house) = Rig();
        house.mostrarInterstitial(0);
        Assert.True(house.botonCerrarInterstitial!.activeInHierarchy);
        rig.PressBack();
        // The second press has no open page to act on, so it must not add another cerrado event.
        rig.PressBack();
        Assert.Equal(new[] { "abierto Nuestra", "cerrado Nuestra" }, rig.Events);
        Assert.Null(house.webViewInter);
        Assert.False(house.botonCerrarInterstitial.activeInHierarchy);
        Assert.Empty(rig.WebViews.Open);
    }

    [Fact]
    public void A_new_interstitial_over_an_open_one_reports_the_new_opening_before_the_old_closing()
    {
        var (rig, house) = Rig();
        house.mostrarInterstitial(0);
        house.mostrarInterstitial(0);
        // Events pair up by count, not by nesting: the replacement's abierto comes before the
        // first page's cerrado. A listener must not read that cerrado as meaning that no page is
        // open.
        Assert.Equal(new[] { "abierto Nuestra", "abierto Nuestra", "cerrado Nuestra" }, rig.Events);
        Assert.Single(rig.WebViews.Open);
    }

    [Fact]
    public void Any_page_reports_no_opening_and_one_close()
    {
        var (rig, house) = Rig();
        // A plain page is closed through the interstitial's click handler, which is why it reports
        // a cerrado without an abierto before it.
        house.mostrarURL("https://web.test/publi/politicas/admob.html");
        Assert.Equal("https://web.test/publi/politicas/admob.html", Assert.Single(rig.WebViews.Views.Last().Loads));
        Assert.Empty(rig.Events);
        house.clickCerrarInter();
        house.clickCerrarInter();
        Assert.Equal(new[] { "cerrado Nuestra" }, rig.Events);
    }

    [Fact]
    public void Blanks_in_web_addresses_are_escaped()
    {
        var (rig, house) = Rig();
        house.mostrarURL("https://web.test/a page.html");
        Assert.Equal("https://web.test/a%20page.html", rig.WebViews.Views.Last().Loads.Single());
    }

    [Fact]
    public void A_shipped_page_is_copied_with_its_image_and_script_and_loaded_from_the_data_folder()
    {
        var (rig, house) = Rig();
        // The blank in the folder name matters: the file copy has to use it as it is, while the
        // loaded address must carry it as %20.
        var pages = Path.Combine(rig.Device.AssetPath, "house pages");
        Directory.CreateDirectory(pages);
        foreach (var ext in new[] { ".jpg", ".js", ".html" }) File.WriteAllText(Path.Combine(pages, "promo" + ext), "content" + ext);
        house.campanyas = new[] { new InCampanya("c", 4, new[] { new InRecurso("r", "house pages/promo.html", "Interstitial", "Android") }) };

        house.mostrarInterstitial(0);

        var copied = Path.Combine(rig.Device.DataPath, "house pages");
        foreach (var ext in new[] { ".jpg", ".js", ".html" })
            Assert.Equal("content" + ext, File.ReadAllText(Path.Combine(copied, "promo" + ext)));
        var order = new[] { ".jpg", ".js", ".html" }.Select(e => rig.LogIndex("copiado house pages/promo" + e)).ToArray();
        // Comparing the indexes with their sorted copy proves the order. The html file comes last,
        // so its image and script are already in place when the page is loaded.
        Assert.Equal(order.OrderBy(i => i), order);
        var load = rig.WebViews.Views.Last().Loads.Single();
        // The data path may hold blanks of its own, so it is escaped here as well. Only the start
        // of the query is fixed, and the text after the last & is left open.
        Assert.StartsWith("file://" + rig.Device.DataPath.Replace(" ", "%20") + "/house%20pages/promo.html?enviar_eventos=true&", load);
        Assert.True(house.webViewInter!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("../outside.html")]
    [InlineData("pages/../../outside.html")]
    [InlineData("/etc/outside.html")]
    [InlineData("~/outside.html")]
    [InlineData("C:\\outside.html")]
    [InlineData("missing.html")]
    public void A_shipped_page_that_is_refused_or_missing_shows_nothing_and_the_interstitial_is_closed_again(string name)
    {
        var (rig, house) = Rig();
        // A real file just outside the asset folder, which a climbing name would reach.
        File.WriteAllText(Path.Combine(rig.Device.AssetPath, "..", "outside.html"), "secret");
        // The image and script exist beside the page, so a climbing name is not turned down merely
        // because a companion file is absent.
        File.WriteAllText(Path.Combine(rig.Device.AssetPath, "..", "outside.jpg"), "secret");
        File.WriteAllText(Path.Combine(rig.Device.AssetPath, "..", "outside.js"), "secret");

        house.mostrarURL(name);
        // Loads are gathered over all views, so the test holds whether or not a view was created
        // before the name was refused.
        Assert.Empty(rig.WebViews.Views.SelectMany(v => v.Loads));
        Assert.Null(house.webViewInter);
        Assert.False(house.transform.GetChild(0).gameObject.activeSelf);
        Assert.True(rig.Logged("aaa InNuestraController-310: No se pudo preparar la página: "));
        // The data folder must hold no file at all, which shows that nothing was copied before the
        // refusal.
        Assert.Empty(Directory.GetFiles(rig.Device.DataPath, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Without_a_browser_the_view_is_reported_closed_and_the_next_ad_works_once_one_is_there()
    {
        var (rig, house) = Rig();
        // A non-null text makes the browser unavailable, and null further down brings it back for
        // the same controller, without building a new rig.
        rig.WebViews.Unavailable = "no chromium on this machine";
        house.mostrarInterstitial(0);
        rig.Frame();
        // The opening is still reported, so the closing has to follow, or a listener would go on
        // waiting for the ad to end.
        Assert.Equal(new[] { "abierto Nuestra", "cerrado Nuestra" }, rig.Events);
        Assert.Null(house.webViewInter);
        Assert.False(house.transform.GetChild(0).gameObject.activeSelf);

        house.mostrarIncentivado(0);
        rig.Frame();
        Assert.False(house.isIncentivadoOpen());
        // The lock must be cleared too, since no page is left whose countdown could release it.
        Assert.Equal(0, house.incentivadoBloqueadoHasta);

        rig.WebViews.Unavailable = null;
        house.mostrarInterstitial(0);
        rig.Frame();
        Assert.NotNull(house.webViewInter);
        Assert.Single(rig.WebViews.Open);
    }

    [Fact]
    public void A_crashed_page_closes_its_view_and_a_crashed_rewarded_page_pays_nothing()
    {
        var (rig, house) = Rig();
        house.mostrarInterstitial(0);
        rig.WebViews.Views.Last().Crash("the page's renderer crashed");
        rig.Frame();
        Assert.Equal(new[] { "abierto Nuestra", "cerrado Nuestra" }, rig.Events);
        Assert.Null(house.webViewInter);

        house.mostrarIncentivado(0);
        rig.WebViews.Views.Last().Crash("the browser died");
        rig.Frame();
        Assert.False(house.isIncentivadoOpen());
        Assert.False(house.transform.GetChild(2).gameObject.activeSelf);
        // Seventeen seconds is longer than the countdown. If it had survived the crash it would
        // have ended by now, and the back key could have paid the reward.
        rig.Run(17);
        rig.PressBack();
        Assert.Equal(0, rig.Rewards);

        house.mostrarBanner(0);
        rig.WebViews.Views.Last().Crash("gone");
        rig.Frame();
        Assert.Null(house.webViewBanner);
    }

    [Fact]
    public void A_page_that_fails_to_load_stays_open_and_closable_and_a_rewarded_one_still_pays_after_the_countdown()
    {
        var (rig, house) = Rig();
        house.mostrarIncentivado(0);
        // A failed load differs from a crash: the view stays open, the countdown goes on, and
        // closing after 16.2 seconds pays as usual.
        rig.WebViews.Views.Last().FailLoading("net::ERR_CONNECTION_REFUSED");
        rig.Frame();
        Assert.True(rig.Logged("aaa InNuestraController-425:2 CallOnError[net::ERR_CONNECTION_REFUSED"));
        Assert.True(house.isIncentivadoOpen());
        rig.Run(16.2);
        house.clickCerrarIncentivado();
        Assert.Equal(1, rig.Rewards);
    }

    [Theory]
    [InlineData(SystemLanguage.English, "This page could not be loaded.")]
    [InlineData(SystemLanguage.Spanish, "No se pudo cargar esta página.")]
    public void A_page_that_fails_shows_the_could_not_load_card_and_never_the_browsers_error_page(SystemLanguage language, string told)
    {
        var (rig, house) = Rig();
        // The language is set before the page opens, so the card is created under it.
        rig.Device.Language = language;
        house.mostrarInterstitial(0);
        var page = rig.WebViews.Views.Last();
        page.FailLoading("net::ERR_NAME_NOT_RESOLVED");
        rig.Frame();
        // The browser then paints its own error page, with the page's address: it is not shown.
        page.Paint(0xFF0000FF, 0xFF0000FF);
        rig.Frame();
        var view = house.webViewInter!;
        var picture = view.GetComponentInChildren<RawImage>(includeInactive: true)!;
        // Either condition is enough to keep the error page off the screen: the picture is
        // disabled, or it has no texture.
        Assert.False(picture.enabled && picture.texture != null, "the browser's error page is drawn");
        var card = view.transform.Find("CouldNotLoad")!.gameObject;
        Assert.True(card.activeInHierarchy);
        Assert.Equal(told, card.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text);
        // The ad's own close button still closes it.
        house.clickCerrarInter();
        rig.Frame();
        Assert.Null(house.webViewInter);
    }

    [Fact]
    public void The_page_bridge_is_named_for_the_house_pages_and_its_messages_are_only_logged()
    {
        var (rig, house) = Rig();
        house.mostrarBanner(0);
        var page = rig.WebViews.Views.Last();
        Assert.Equal(new[] { "appBridge" }, page.Bindings);
        page.FinishLoading();
        rig.Frame();
        Assert.True(rig.Logged("aaa InNuestraController-207: CallOnLoaded["));
        // Once the page has loaded, the controller runs a script in it that sends the browser's
        // user agent back through the bridge.
        Assert.Contains(page.Scripts, s => s.Contains("appBridge('ua=' + navigator.userAgent)"));
        page.Send("ua=TestAgent");
        page.Send("{\"evento\":\"click\",\"url\":\"https://store.test\"}");
        rig.Frame();
        Assert.True(rig.Logged("aaa InNuestraController-193: CallFromJS[ua=TestAgent]"));
        Assert.True(rig.Logged("CallFromJS[{\"evento\":\"click\""));
        // Even a message that describes a click with an address raises no ad event.
        Assert.Empty(rig.Events);
    }

    [Fact]
    public void A_tapped_ad_link_opens_outside_the_app_only_for_web_and_store_addresses()
    {
        var (rig, house) = Rig();
        var shell = new RecordingShell();
        // The recording shell takes the engine's place for opening addresses, so nothing leaves
        // the test and the order of openings can be compared.
        rig.Engine.Shell = shell;
        house.mostrarInterstitial(0);
        var page = rig.WebViews.Views.Last();
        page.OpenWindow("https://store.test/app?id=1");
        page.OpenWindow("market://details?id=com.example");
        page.OpenWindow("file:///etc/passwd");
        page.OpenWindow("javascript:alert(1)");
        rig.Frame();
        // The exact list shows that the file and javascript addresses were dropped, and the page
        // stays open after the taps.
        Assert.Equal(new[] { "https://store.test/app?id=1", "market://details?id=com.example" }, shell.OpenedUrls);
        Assert.NotNull(house.webViewInter);
    }

    /// <summary>
    /// At 540 by 960 the band is 60 px high, which leaves a page of 540 by 900. Page coordinates
    /// start below the band and count downwards.
    /// </summary>
    [Fact]
    public void Page_frames_are_drawn_upright_and_presses_and_wheel_turns_reach_the_page_in_its_pixels()
    {
        var (rig, house) = Rig(540, 960);
        house.mostrarInterstitial(0);
        var page = rig.WebViews.Views.Last();
        page.Paint(top: 0xFF0000FF, bottom: 0x0000FFFF);
        rig.Frame();
        var texture = house.webViewInter!.Texture!;
        Assert.Equal((540, 900), (texture.width, texture.height));
        // Texture rows count from the bottom, so the page's top line is row height - 1. Swapping
        // the two rows would show the page upside down.
        var topRow = texture.GetPixel32(10, texture.height - 1);
        var bottomRow = texture.GetPixel32(10, 0);
        Assert.Equal((255, 0, 0), (topRow.r, topRow.g, topRow.b));
        Assert.Equal((0, 0, 255), (bottomRow.r, bottomRow.g, bottomRow.b));

        // A press 100 px from the left and 300 px from the top of the window, then the wheel turned down.
        var at = new Vector2(100, 960 - 300);
        rig.Engine.RawInput.mousePosition = at;
        rig.Frame();
        // Press and release get a frame each, because a button pressed and released between two
        // frames would never be seen as down.
        rig.Engine.RawInput.leftButton = true;
        rig.Frame();
        rig.Engine.RawInput.leftButton = false;
        rig.Frame();
        rig.Engine.RawInput.wheel = new Vector2(0, -2);
        rig.Frame();
        Assert.Contains("down 100 240", page.Pointer);
        Assert.Contains("up 100 240", page.Pointer);
        // One wheel step becomes 100 page pixels with the sign turned round: -2 arrives as 200,
        // which scrolls down.
        Assert.Contains("wheel 100 240 0 200", page.Pointer);

        // The close button in the band is the app's, not the page's.
        page.Pointer.Clear();
        rig.Engine.RawInput.wheel = Vector2.Zero;
        // This point is 30 px from the left and the top, inside the 60 px band. The click must
        // close the ad and not reach the page as a press.
        rig.Engine.RawInput.mousePosition = new Vector2(30, 960 - 30);
        rig.Frame();
        rig.Engine.RawInput.leftButton = true;
        rig.Frame();
        rig.Engine.RawInput.leftButton = false;
        rig.Frame();
        Assert.DoesNotContain(page.Pointer, p => p.StartsWith("down"));
        Assert.Null(house.webViewInter);
        Assert.Equal(new[] { "abierto Nuestra", "cerrado Nuestra" }, rig.Events);
    }

    [Fact]
    public void Banners_replace_each_other_and_hiding_closes_the_page()
    {
        var (rig, house) = Rig();
        rig.Started();
        house.mostrarBanner(0);
        var first = rig.WebViews.Views.Last();
        house.mostrarBanner(0);
        Assert.Equal(WebViewState.Closed, first.State);
        Assert.Single(rig.WebViews.Open);
        // Showing a banner tells the other networks to hide theirs, so two banners give at least
        // two calls. It is a minimum, and further calls do no harm.
        Assert.True(rig.Otra.CountOf("ocultarBanner") >= 2);
        house.ocultarBanner();
        Assert.Empty(rig.WebViews.Open);
        Assert.Null(house.webViewBanner);
        Assert.False(house.transform.GetChild(1).gameObject.activeSelf);
        Assert.Empty(rig.Events);
    }

    [Fact]
    public void The_house_network_always_has_a_rewarded_ad_and_never_passes_a_placement_on()
    {
        var (rig, house) = Rig();
        house.cargarIncentivado();
        house.cargarIncentivado();
        house.cargarIncentivado();
        // Each load call reports its own cargado event, even when an ad was already counted as
        // ready.
        Assert.Equal(3, rig.Events.Count(e => e == "cargado Nuestra"));
        Assert.True(house.isIncentivadoListo(0));
        Assert.False(house.IsCargaAppAdAvailable());
        house.mostrarBanner(0);
        house.mostrarInterstitial(1);
        house.mostrarIncentivado(0);
        // The recording network stands next in line, so an empty list of mostrar calls proves that
        // the house network served the placements itself.
        Assert.DoesNotContain(rig.Otra.Calls, c => c.StartsWith("mostrar"));
    }
}
