/*
 * Checks what the controller does to the ads when a screen loads: it hides the banners, then
 * starts a banner or an interstitial according to two comma-separated lists of screen names. The
 * Rig helper gives banners to Admob and interstitials to Unity, so the recorded calls tell the two
 * kinds apart. Tests that expect an interstitial set the clock first, because a time gap applies
 * as well as the lists. The others cover failing adapters, a load during configuration and an
 * app-open ad at launch.
 */
using FrostMasks.App.ads.mediation;

namespace FrostMasks.App.Tests.Mediation;

[Collection(MediationCollection.Name)]
public class SceneRulesTests
{
    private static MediationRig Rig(string conBanners, string sinInters) =>
        new MediationRig(c =>
        {
            c.ordenPorDefectoBanners = new[] { "Admob" };
            c.ordenPorDefectoInters = new[] { "Unity" };
            c.escenasConBanners = conBanners;
            c.escenasSinInters = sinInters;
        }).Configured();

    /// <summary>
    /// Banner starts are counted in the log, which ClearCalls does not empty, so nothing may start
    /// banner 0 before the load being measured.
    /// </summary>
    private static (int hides, int banners, int inters) Counts(MediationRig rig) =>
        (rig.Adapters.Values.Sum(a => a.CountOf("ocultarBanner")), rig.LinesStartingWith("aaa PubliController-290: Cargando Banner 0"),
            rig["Unity"].CountOf("mostrarInterstitial 0"));

    /// <summary>
    /// Names are compared exactly, without trimming and with case: "Menu, MainScene" holds "
    /// MainScene" and gives no banner, and "MainScene " does not block the interstitial. A name
    /// listed twice starts two banners. Empty pieces between commas match nothing and do no harm.
    /// The 3 hides are one per adapter.
    /// </summary>
    [Theory]
    [InlineData("MainScene", "1_Splash", "MainScene", 3, 1, 1)]
    [InlineData("MainScene", "1_Splash", "1_Splash", 3, 0, 0)]
    [InlineData("Menu, MainScene", "1_Splash", "MainScene", 3, 0, 1)]
    [InlineData("Menu,MainScene,MainScene", "", "MainScene", 3, 2, 1)]
    [InlineData("mainscene", "MainScene ", "MainScene", 3, 0, 1)]
    [InlineData("Menu,", "Menu,,1_Splash", "Menu", 3, 1, 0)]
    public void Each_screen_load_hides_banners_then_applies_the_lists(string conBanners, string sinInters, string screen, int hides, int banners, int inters)
    {
        var rig = Rig(conBanners, sinInters);
        rig.At(50_000);
        rig.ClearCalls();
        rig.Load(screen);
        Assert.Equal((hides, banners, inters), Counts(rig));
        Assert.Equal(banners, rig["Admob"].CountOf("mostrarBanner 0"));
    }

    [Fact]
    public void A_failing_hide_is_logged_and_the_new_screen_still_gets_its_ads()
    {
        var rig = Rig("Menu", "");
        rig["Admob"].FailHide = true;
        rig.At(50_000);
        rig.ClearCalls();
        rig.Load("Menu");
        Assert.Contains("Fallo al ocultar banners banner view already released", rig.LogLines);
        // Admob is first in the list and its failure ends the hiding, so Unity is not asked. The
        // banner and interstitial below must start all the same.
        Assert.DoesNotContain("ocultarBanner", rig["Unity"].Calls);
        Assert.Equal(1, rig["Admob"].CountOf("mostrarBanner 0"));
        Assert.Equal(1, rig["Unity"].CountOf("mostrarInterstitial 0"));
    }

    [Fact]
    public void A_failure_while_starting_the_ads_does_not_stop_the_screen_change()
    {
        var rig = Rig("Menu", "");
        // A fake that does not serve calls back through Iac, which is cleared below, so the show
        // call throws while the controller is handling the screen change.
        rig["Admob"].ServesBanner = false;
        rig.Publi.ordenBanners[0] = new[] { "Admob" };
        rig.Adapters["Admob"].Iac = null; // the adapter's own call back fails
        rig.ClearCalls();
        rig.Load("Menu");
        Assert.Contains(rig.LogLines, l => l.StartsWith("Fallo al cargar banner o inter al cambiar de escena "));
        Assert.Equal("Menu", rig.Engine.Scenes.activeSceneName);
    }

    [Fact]
    public void The_screen_shown_while_the_configuration_is_read_gets_no_rules()
    {
        var rig = new MediationRig(c => c.escenasConBanners = "Menu");
        // 0.2 s is inside the half-second wait, so this load finds the controller not yet
        // configured and no adapter gets a call. A further 0.6 s completes the pass, and the next
        // load is handled as usual.
        rig.Run(0.2);
        rig.Load("Menu");
        Assert.All(rig.Adapters.Values, a => Assert.Empty(a.Calls));
        rig.Run(0.6);
        rig.ClearCalls();
        rig.Load("Menu");
        Assert.Equal(1, rig["Admob"].CountOf("ocultarBanner"));
    }

    [Fact]
    public void An_app_open_ad_at_launch_holds_back_the_first_screen_interstitial()
    {
        var rig = Rig("", "");
        rig.Publi.tiempoEntreInterstitials = 60;
        rig["Admob"].AppOpenAvailable = true;
        rig.At(70_000);
        rig.Publi.LlamarAnuncioInicial();
        Assert.Equal(1, rig["Admob"].CountOf("mostrarAppCargaAd 0"));
        // Closing only writes a stored preference; the fake makes no call to the controller.
        rig["Admob"].CloseAppOpenAd();
        // 30 s after the ad is within the 60 s gap, so no interstitial shows; 70_061 is one second
        // past it, and the next screen gets one.
        rig.At(70_030);
        rig.Load("Menu");
        Assert.Equal(0, rig["Unity"].CountOf("mostrarInterstitial 0"));
        rig.At(70_061);
        rig.Load("MainScene");
        Assert.Equal(1, rig["Unity"].CountOf("mostrarInterstitial 0"));
    }
}
