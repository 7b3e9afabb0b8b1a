/*
 * Checks the listeners on the app side of the mediation: the rewarded-ad counter, the coin screen,
 * its test panel and the list of more-apps buttons. Each test takes a configured rig, creates the
 * component or loads its screen, and runs 0.1 s so that new components get their start-up calls
 * before anything is reported. Results are then read from stored preferences, labels, active flags
 * and the fakes' recorded calls. Several of these listeners are reached through static members, so
 * state can outlive a rig.
 */
using FrostMasks.App.ads.mediation;
using FrostMasks.App.screens;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.Tests.Mediation;

[Collection(MediationCollection.Name)]
public class ListenersTests
{
    [Fact]
    public void Ready_reports_are_counted_and_a_reload_starts_over_on_every_adapter()
    {
        var rig = new MediationRig().Configured();
        var ci = rig.Engine.CreateObject("ControladorIncentivado").AddComponent<ControladorIncentivado>();
        rig.Run(0.1);
        rig.Publi.IncentivadoCargado("Admob");
        rig.Publi.IncentivadoCargado("Unity");
        Assert.Equal(2, ci.getIncentivadosCargados());
        ControladorIncentivado.recargarIncentivados();
        Assert.Equal(0, ci.getIncentivadosCargados());
        // Exactly one load each: the configuration pass has asked for none, and no fake fails, so
        // no retry adds to the count.
        Assert.All(rig.Adapters.Values, a => Assert.Equal(1, a.RewardedLoads));
        Assert.Contains("aaab: Recargando Incentivados", rig.LogLines);
        rig.Load("Menu");
        // The counter must survive a screen change, since ads loaded on one screen are still ready
        // on the next.
        Assert.False(ci.isDestroyed);
    }

    [Fact]
    public void A_reward_on_the_coin_screen_adds_one_stored_coin_and_hides_the_button_until_the_next_ready_ad()
    {
        var rig = new MediationRig().Configured();
        // Stored before the screen loads, because the label takes its first text from this
        // preference.
        rig.Engine.Prefs.SetInt("Coins", 4);
        rig.Engine.Scenes.Register("SampleScene", AdsTestPanelScreen.Build);
        rig.Load("SampleScene");
        rig.Run(0.1);
        var label = rig.Engine.Find("AdsTestCanvas/Coins")!.GetComponent<Text>()!;
        var button = rig.Engine.FindObjectsOfType<CoinsController>().Single().botonRecompensa!;
        Assert.Equal("Coins: 4", label.text);
        Assert.False(button.activeSelf);

        rig.Publi.IncentivadoCargado("Admob");
        Assert.True(button.activeSelf);
        var buttonText = button.transform.GetChild(0).gameObject.GetComponent<Text>()!;
        Assert.EndsWith("Admob Lista! ", buttonText.text);

        // The reward moves the stored value from 4 to 5, updates the label, hides the button and
        // restores its text, all within this call.
        rig.Publi.RecompensaIncentivado("Admob");
        Assert.Equal(5, rig.Engine.Prefs.GetInt("Coins", 0));
        Assert.Equal("Coins: 5", label.text);
        Assert.False(button.activeSelf);
        Assert.Equal("Mostrar Incentivado Admob (+1 Coin)", buttonText.text);

        rig.Publi.InterstitialOpened("Unity");
        rig.Publi.InterstitialCerrado("Unity");
        Assert.Contains("bbb: Inter abierto: Unity", rig.LogLines);
        Assert.Contains("bbb: Inter cerrado: Unity", rig.LogLines);
    }

    [Fact]
    public void Leaving_the_coin_screen_unsubscribes_its_handlers()
    {
        var rig = new MediationRig().Configured();
        rig.Engine.Scenes.Register("SampleScene", AdsTestPanelScreen.Build);
        rig.Load("SampleScene");
        rig.Run(0.1);
        // The controller outlives the coin screen, so a handler left subscribed would still run on
        // the next reward and raise the stored coins from 0 to 1.
        rig.Load("Menu");
        rig.Publi.RecompensaIncentivado("Admob");
        Assert.Equal(0, rig.Engine.Prefs.GetInt("Coins", 0));
        Assert.DoesNotContain(rig.LogLines, l => l.StartsWith("aaa Coinscontroller-33"));
    }

    [Fact]
    public void The_test_panel_buttons_reach_the_controller()
    {
        var rig = new MediationRig(c => { c.escenasConBanners = "SampleScene"; c.ordenPorDefectoBanners = new[] { "Admob" }; }).Configured();
        // Takes the place of the rig's empty screens, including SampleScene_1, where the canvas is
        // looked for after the change.
        AdsTestPanelScreen.Register(rig.Engine);
        rig.Load("SampleScene");
        rig.Run(0.1);
        // Loading the screen has already started a banner, as SampleScene is in the banner list.
        // Clearing here leaves only the calls made by the buttons.
        rig.ClearCalls();
        var test = rig.Engine.FindObjectOfType<TestPubli>()!;
        test.LlamarBanner();
        Assert.Equal(1, rig["Admob"].CountOf("mostrarBanner 0"));
        test.LlamarConsentimiento();
        Assert.Equal(1, rig["Admob"].CountOf("LlamarConsentimiento"));
        test.LlamarIncentivado();
        Assert.Equal(1, rig["Admob"].CountOf("mostrarIncentivado 0"));
        test.PasarEscena();
        rig.Run(0.1);
        Assert.Equal("SampleScene_1", rig.Engine.Scenes.activeSceneName);
        Assert.NotNull(rig.Engine.Find("AdsTestCanvas"));
    }

    [Fact]
    public void More_apps_buttons_are_listed_while_their_screen_is_loaded()
    {
        // The list is static and may still hold buttons from another test, which would break the
        // check for an empty list at the end.
        MoreAppsIOSController.listaBotonesMoreapps.Clear();
        var rig = new MediationRig().Configured();
        var a = rig.Engine.CreateObject("MoreApps1");
        a.AddComponent<MoreAppsIOSController>();
        var b = rig.Engine.CreateObject("MoreApps2");
        b.AddComponent<MoreAppsIOSController>();
        rig.Run(0.1);
        // Deactivating a button must not take it off the list, or activarBotones could not find it
        // again. Only the screen change, which destroys the objects, empties the list.
        a.SetActive(false);
        b.SetActive(false);
        MoreAppsIOSController.activarBotones();
        Assert.True(a.activeSelf && b.activeSelf);
        rig.Load("Menu");
        Assert.Empty(MoreAppsIOSController.listaBotonesMoreapps);
    }
}
