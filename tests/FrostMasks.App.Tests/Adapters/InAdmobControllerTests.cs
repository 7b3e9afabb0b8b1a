/*
 * Runs the AdMob controller against simulated ad demand, consent and presentation, and checks its
 * start-up, loading, showing and fallback to the next network. Demand is normally set before
 * Started, because consent and the first requests begin there. Loads and closings complete over
 * later frames, so tests wait with RunUntil for a condition, or use Settle before asserting that
 * something did not happen. rig.Otra records the calls that reach the other network, which is how
 * passing a placement on is proved.
 */
using FrostMasks.App.ads.adapters;
using FrostMasks.App.ads.mediation;
using FrostMasks.Platform.Ads.GoogleMobileAds;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.Tests.Adapters;

/// <summary>
/// The interstitial is a static member of the controller, shared by every rig in the process. The
/// collection keeps these tests from running in parallel with other classes in it and changing that
/// value.
/// </summary>
[Collection(AdaptersCollection.Name)]
public sealed class InAdmobControllerTests
{
    /// <summary>
    /// The configure step is handed to the rig's constructor, while demand is set once the rig
    /// exists. The rig is returned unstarted, so the caller chooses when Started runs.
    /// </summary>
    private static AdapterRig Rig(Action<InAdmobController>? configure = null, Action<AdapterRig>? demand = null)
    {
        var rig = new AdapterRig("Admob", configure: a => configure?.Invoke((InAdmobController)a));
        demand?.Invoke(rig);
        return rig;
    }

    private static InAdmobController Admob(AdapterRig rig) => (InAdmobController)rig.Adapter;

    /// <summary>
    /// Gives all four formats an ad to return. Tests that need a failure or a single format set the
    /// demand themselves.
    /// </summary>
    private static void FillAll(AdapterRig rig)
    {
        foreach (var f in new[] { "interstitial", "banner", "rewarded_interstitial", "app_open" })
            rig.Demand.Set("Admob", f, fill: true);
    }

    [Theory]
    [InlineData("abc", "90DAD17FCFF9DC007EECF3757E79146E")]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    public void Test_device_id_is_the_upper_case_md5_of_the_device_id(string androidId, string expected)
    {
        var rig = new AdapterRig("Admob", deviceId: androidId);
        // The controller keeps the hash in upper case, while Md5Sum returns the same digest in
        // lower case.
        Assert.Equal(new[] { expected }, Admob(rig).deviceIds);
        Assert.Equal(expected.ToLowerInvariant(), InAdmobController.Md5Sum(androidId));
    }

    [Fact]
    public void Start_up_runs_the_consent_steps_in_order_and_loads_an_interstitial_and_an_app_open_ad_but_no_rewarded()
    {
        var rig = Rig(a => a.ModoTest = true, FillAll).Started();
        var admob = Admob(rig);
        // Both loads are awaited because they finish independently, and the request checks below
        // need both to have been made.
        rig.RunUntil(() => InAdmobController.interstitial != null && admob.cargaAppAd != null, what: "the first loads");

        var steps = new[] { "ADMOB: Paso 1", "ADMOB: Se mostró el consentimiento correctamente", "ADMOB: Paso 2", "ADMOB: Paso 3", "ADMOB: Paso 4" };
        var at = steps.Select(rig.LogIndex).ToArray();
        // Every step must be found first. The sorted comparison alone would also accept equal
        // indexes for lines that were not logged.
        Assert.All(at, i => Assert.True(i >= 0));
        Assert.Equal(at.OrderBy(i => i), at);
        Assert.Empty(rig.RequestsOf("rewarded_interstitial"));

        // Test mode lists exactly this device, and the SDK then marks its requests as a test device's.
        var sdk = rig.Engine.Services.Get<MobileAds>()!;
        // This is the digest that the device id test expects for "abc", so the rig's default
        // device is the only one listed.
        Assert.Equal(new[] { "90DAD17FCFF9DC007EECF3757E79146E" }, sdk.GetRequestConfiguration().TestDeviceIds);
        Assert.Equal(TagForChildDirectedTreatment.Unspecified, sdk.GetRequestConfiguration().TagForChildDirectedTreatment);
        var inter = Assert.Single(rig.RequestsOf("interstitial"));
        Assert.Equal("1", inter.Extras["test_device"]);
        Assert.Equal("christmas", inter.Extras["kw"]);
    }

    [Fact]
    public void A_consent_information_error_stops_the_start_and_the_first_interstitial_goes_down_the_waterfall()
    {
        // The ads would fill if they were asked for, so the absence of requests can only come from
        // the consent error.
        var rig = Rig(demand: r => { FillAll(r); r.Demand.ConsentError = "consent server down"; }).Started();
        rig.RunUntil(() => rig.Logged("ADMOB: Error al mostrar consentimiento: "), what: "the consent error line");
        // Later steps get time to run before the test claims that they did not.
        rig.Settle();
        Assert.False(rig.Logged("ADMOB: Paso 2"));
        Assert.Null(InAdmobController.interstitial);
        Assert.Empty(rig.RequestsOf("interstitial"));
        Assert.Empty(rig.RequestsOf("app_open"));

        // With nothing loaded, the call hands placement 0 to the next network and also requests a
        // new ad. Stopped start-up steps do not stop this later request.
        Admob(rig).mostrarInterstitial(0);
        Assert.True(rig.Logged("aaa InAdmobController-122:  Inter Admob no cargado cargando siguiente..."));
        Assert.Equal(1, rig.Otra.CountOf("mostrarInterstitial 0"));
        rig.RunUntil(() => rig.RequestsOf("interstitial").Any(), what: "a fresh interstitial request");
    }

    [Fact]
    public void A_shown_interstitial_reports_its_opening_and_closing_and_a_new_one_is_requested_at_once()
    {
        var rig = Rig(demand: FillAll).Started();
        rig.RunUntil(() => InAdmobController.interstitial != null, what: "the interstitial");
        // The shown ad is kept so that the last wait can tell it from its replacement. Checking
        // only for non-null could be met by the old one.
        var shown = InAdmobController.interstitial;

        Admob(rig).mostrarInterstitial(2);
        Assert.True(rig.Logged("aaa InAdmobController-122: Mostrando inter Admob"));
        rig.RunUntil(() => rig.RequestsOf("interstitial").Count() == 2, what: "the next interstitial request");
        rig.RunUntil(() => rig.Events.Contains("cerrado Admob"), what: "the close");
        // The filter leaves out the cargado events, whose timing depends on the reload, and leaves
        // just the opening and the closing in order.
        Assert.Equal(new[] { "abierto Admob", "cerrado Admob" }, rig.Events.Where(e => e.Contains("Admob") && !e.StartsWith("cargado")));
        Assert.Equal(0, rig.Otra.CountOf("mostrarInterstitial 2"));
        rig.RunUntil(() => InAdmobController.interstitial != null && InAdmobController.interstitial != shown, what: "the next interstitial");
    }

    /// <summary>
    /// The stored answer is 1 for accepted and 2 for rejected. Only 2 adds the npa extra, so a user
    /// with no stored answer gets the same request as one who accepted.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Banner_and_app_open_requests_ask_for_non_personalised_ads_unless_accepted(int? answer, bool npa)
    {
        var rig = Rig(demand: FillAll);
        // The answer has to be stored before Started, since the app-open request goes out during
        // start-up.
        if (answer is int a) rig.Engine.Prefs.SetInt("GDPR_Aceptado", a);
        rig.Started();
        rig.RunUntil(() => rig.RequestsOf("app_open").Any(), what: "the app-open request");
        Admob(rig).mostrarBanner(0);
        rig.RunUntil(() => rig.RequestsOf("banner").Any(), what: "the banner request");

        foreach (var r in rig.RequestsOf("banner").Concat(rig.RequestsOf("app_open")))
        {
            Assert.Equal(npa, r.Extras.ContainsKey("npa"));
            if (npa) Assert.Equal("1", r.Extras["npa"]);
        }
        Assert.Equal("portrait", rig.RequestsOf("app_open").First().Extras["orientation"]);
    }

    [Fact]
    public void A_loaded_banner_hides_the_other_networks_and_a_failed_one_passes_its_placement_on()
    {
        var rig = Rig(demand: r => r.Demand.Set("Admob", "banner", fill: true)).Started();
        var admob = Admob(rig);
        admob.mostrarBanner(0);
        rig.RunUntil(() => rig.Logged("Banner view loaded an ad with response : "), what: "the banner");
        Assert.True(rig.Otra.CountOf("ocultarBanner") >= 1);
        Assert.Single(rig.Presenter.VisibleBanners);

        admob.ocultarBanner();
        rig.Settle(0.1);
        // Hiding removes the banner from the presenter altogether, so the count falls to 0 and not
        // just the number of visible ones.
        Assert.Equal(0, rig.Presenter.BannerCount);

        rig.Demand.Set("Admob", "banner", fill: false);
        // The load goes through the mediator this time. The failure must lead to exactly one
        // mostrarBanner call on the next network, with the same placement.
        rig.Publi.cargarBanner(0);
        rig.RunUntil(() => rig.Otra.CountOf("mostrarBanner 0") == 1, what: "the next network's banner");
        Assert.True(rig.Logged("Banner view failed to load an ad with error : "));
    }

    /// <summary>
    /// The wait is 5 seconds times the number of failures in a row, each counted from the last
    /// reload. Reloads therefore fall about 5, 15 and 30 seconds after the first request.
    /// </summary>
    [Fact]
    public void Consecutive_rewarded_failures_reload_after_5_10_and_15_seconds_and_the_fourth_schedules_nothing()
    {
        var rig = Rig(demand: r => r.Demand.Set("Admob", "rewarded_interstitial", fill: false)).Started();
        var admob = Admob(rig);
        var t0 = rig.Engine.Time.time;
        // This first request goes to AdMob alone, so the other network's list starts empty and its
        // count equals the number of reloads.
        admob.cargarIncentivado();

        // Each reload asks every network again (the recording one notes when), and this one fails again.
        for (int k = 1; k <= 3; k++)
        {
            rig.RunUntil(() => admob.errorCont == k, what: "failure " + k);
            rig.RunUntil(() => rig.Otra.RewardedLoadTimes.Count == k, realSeconds: 20, what: "reload " + k);
        }
        rig.RunUntil(() => admob.errorCont == 4, what: "the fourth failure");
        // Forty seconds is well beyond the longest delay of 15, so a fifth attempt would have
        // shown up in both counts.
        rig.Run(40, 0.5);
        Assert.Equal(4, admob.errorCont);
        Assert.Equal(3, rig.Otra.RewardedLoadTimes.Count);
        var gaps = new List<double>();
        double previous = t0;
        foreach (var t in rig.Otra.RewardedLoadTimes) { gaps.Add(t - previous); previous = t; }
        // The extra 0.6 second leaves room for the frames in which the failure arrives and the
        // timer is noticed.
        Assert.InRange(gaps[0], 5, 5.6);
        Assert.InRange(gaps[1], 10, 10.6);
        Assert.InRange(gaps[2], 15, 15.6);
        Assert.False(admob.incentivadoListo);
    }

    [Fact]
    public void Rewarded_before_any_load_reloads_and_passes_down_and_a_watched_one_pays_exactly_once()
    {
        var rig = Rig(demand: r => r.Demand.Set("Admob", "rewarded_interstitial", fill: true)).Started();
        var admob = Admob(rig);
        // Showing with nothing ready does two things: placement 0 goes to the next network and a
        // load begins. The wait below relies on that load, as the test never calls
        // cargarIncentivado.
        admob.mostrarIncentivado(0);
        Assert.True(rig.Logged("aaa Incentivado de Admob NO está listo"));
        Assert.Equal(1, rig.Otra.CountOf("mostrarIncentivado 0"));
        rig.RunUntil(() => admob.incentivadoListo, what: "the rewarded ad");
        Assert.Contains("cargado Admob", rig.Events);
        Assert.Equal(0, admob.errorCont);

        admob.mostrarIncentivado(0);
        // The ad is used up as soon as it is shown, so a second show cannot reuse it while the
        // first is still open.
        Assert.False(admob.isIncentivadoListo(0));
        rig.RunUntil(() => rig.Events.Contains("cerrado Admob"), what: "the close");
        // The extra time lets a late second reward arrive before the count is checked.
        rig.Settle();
        Assert.Equal(1, rig.Rewards);
        Assert.Equal(1, rig.Events.Count(e => e == "abierto Admob"));
    }

    [Fact]
    public void A_rewarded_ad_closed_early_pays_nothing()
    {
        var rig = Rig(demand: r => r.Demand.Set("Admob", "rewarded_interstitial", fill: true)).Started();
        var admob = Admob(rig);
        admob.cargarIncentivado();
        rig.RunUntil(() => admob.incentivadoListo, what: "the rewarded ad");
        // The ending is chosen after loading and before showing, so the ad is opened and closed as
        // usual and only the reward is absent.
        rig.Presenter.End = FullScreenAdEnd.ClosedEarly;
        admob.mostrarIncentivado(0);
        rig.RunUntil(() => rig.Events.Contains("cerrado Admob"), what: "the close");
        rig.Settle();
        Assert.Equal(0, rig.Rewards);
    }

    [Fact]
    public void With_app_open_ads_off_the_ad_counts_as_available_and_showing_it_only_ends_the_start_up_phase()
    {
        var rig = Rig(a => a.ActivarAnunciosCargaApp = false, FillAll).Started();
        var admob = Admob(rig);
        rig.Settle();
        Assert.True(admob.IsCargaAppAdAvailable());
        // The flag is cleared first, so the 1 read afterwards can only come from the call.
        rig.Engine.Prefs.SetInt("CargaInicial", 0);
        admob.mostrarAppCargaAd(0);
        Assert.Equal(1, rig.Engine.Prefs.GetInt("CargaInicial", 0));
        Assert.Empty(rig.RequestsOf("app_open"));
        Assert.Empty(rig.Presenter.FullScreenShown);
    }

    /// <summary>
    /// The limit itself is excluded: at 3.9 hours the ad is still available, at 4.0 it no longer
    /// is.
    /// </summary>
    [Theory]
    [InlineData(0.0, true)]
    [InlineData(3.9, true)]
    [InlineData(4.0, false)]
    [InlineData(5.0, false)]
    public void An_app_open_ad_is_available_for_four_hours_after_it_loaded(double hours, bool available)
    {
        var rig = Rig(demand: FillAll).Started();
        var admob = Admob(rig);
        rig.RunUntil(() => admob.cargaAppAd != null, what: "the app-open ad");
        // The clock is moved without running a frame, so the answer must come from comparing times
        // when asked and not from a timer.
        rig.Clock.Advance(TimeSpan.FromHours(hours));
        Assert.Equal(available, admob.IsCargaAppAdAvailable());
    }

    [Fact]
    public void A_closed_app_open_ad_ends_the_start_up_phase_and_loads_the_next_one()
    {
        var rig = Rig(demand: FillAll).Started();
        var admob = Admob(rig);
        rig.RunUntil(() => admob.cargaAppAd != null, what: "the app-open ad");
        rig.Engine.Prefs.SetInt("CargaInicial", 0);
        admob.mostrarAppCargaAd(0);
        Assert.True(rig.Logged("Carga de app ad: Showing"));
        rig.RunUntil(() => rig.Engine.Prefs.GetInt("CargaInicial", 0) == 1, what: "the end of the app-open phase");
        // The shown flag has to drop again after the close, while the next ad is being loaded.
        Assert.False(admob.cargaAppAdMostrada);
        rig.RunUntil(() => rig.RequestsOf("app_open").Count() == 2, what: "the next app-open load");
    }

    [Fact]
    public void An_app_open_ad_that_fails_to_show_still_ends_the_start_up_phase()
    {
        var rig = Rig(demand: FillAll).Started();
        var admob = Admob(rig);
        rig.RunUntil(() => admob.cargaAppAd != null, what: "the app-open ad");
        // The failure is set after the load, so it strikes when the ad is shown. The start-up
        // phase must end and a new request must follow, just as after a normal close.
        rig.Presenter.FailToShow = "the window is gone";
        rig.Engine.Prefs.SetInt("CargaInicial", 0);
        admob.mostrarAppCargaAd(0);
        rig.RunUntil(() => rig.Engine.Prefs.GetInt("CargaInicial", 0) == 1, what: "the end of the app-open phase");
        Assert.True(rig.Logged("App open ad failed to open full screen content with error : "));
        rig.RunUntil(() => rig.RequestsOf("app_open").Count() == 2, what: "a new app-open load");
    }

    [Fact]
    public void The_privacy_options_form_reinitialises_the_sdk_and_requests_new_ads()
    {
        var rig = Rig(demand: r => { FillAll(r); r.Demand.ConsentRequired = true; }).Started();
        rig.RunUntil(() => rig.RequestsOf("interstitial").Any(), what: "the first start");
        Assert.Single(rig.Presenter.FormsShown);
        // The count is taken after the first start, so only an interstitial requested after the
        // form can satisfy the wait.
        var before = rig.RequestsOf("interstitial").Count();
        rig.Publi.LlamarConsentimiento();
        rig.RunUntil(() => rig.RequestsOf("interstitial").Count() > before, what: "a new interstitial after the form");
        Assert.Equal(2, rig.Presenter.FormsShown.Count);
        Assert.Contains(rig.Presenter.FormsShown, f => f.IsPrivacyOptions);
    }

    [Theory]
    // Where the app's own popup asks (a European country by its list), the network's form is not
    // shown as well: the user is asked once. Elsewhere the network's form asks as before.
    [InlineData("ES", 0)]
    [InlineData("US", 1)]
    public void A_user_the_apps_popup_asks_is_not_asked_again_by_the_network(string country, int networkForms)
    {
        // The country is a static value, so it is saved here and restored in the finally block
        // even if an assertion fails. Otherwise it would leak into later tests.
        var before = FrostMasks.App.analytics.InAnaliticaController.pais;
        FrostMasks.App.analytics.InAnaliticaController.pais = country;
        try
        {
            var rig = Rig(demand: r => { FillAll(r); r.Demand.ConsentRequired = true; });
            var popup = rig.Engine.CreateObject("Consent");
            // The popup must exist before Started, because start-up decides there who asks for
            // consent. It is present in both cases, so only the country changes the result.
            popup.AddComponent<InGDPRPopup>();
            rig.Started();
            rig.RunUntil(() => rig.RequestsOf("interstitial").Any(), what: "the first start");
            Assert.Equal(networkForms, rig.Presenter.FormsShown.Count);
            Assert.Equal(networkForms == 0, rig.Logged("ADMOB: el consentimiento lo pide el aviso de la app"));
            rig.Engine.DestroyImmediate(popup);
        }
        finally { FrostMasks.App.analytics.InAnaliticaController.pais = before; }
    }
}
