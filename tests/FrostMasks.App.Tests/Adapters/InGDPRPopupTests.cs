/*
 * Checks the consent popup: which countries count as Europe, how an answer is stored, when the
 * panel opens and how the answer reaches ad requests. InGDPRPopupLayout.Build makes the popup for
 * a list of networks, and its first child is the panel that is shown and hidden. The answer lives
 * in the GDPR_Aceptado preference, which the AdMob controller reflects in its requests. The
 * country is the static InAnaliticaController.pais, so a test that changes it has to put it back.
 */
using FrostMasks.App.ads.adapters;
using FrostMasks.App.ads.mediation;
using FrostMasks.App.analytics;

namespace FrostMasks.App.Tests.Adapters;

[Collection(AdaptersCollection.Name)]
public sealed class InGDPRPopupTests
{
    /// <summary>
    /// Letter case does not matter, and Greece and the United Kingdom are each accepted under two
    /// codes, EL or GR and UK or GB.
    /// </summary>
    [Theory]
    [InlineData("es", true)]
    [InlineData("ES", true)]
    [InlineData("eS", true)]
    [InlineData("EL", true)]
    [InlineData("UK", true)]
    // The codes the system really reports for Greece, the United Kingdom and Ireland.
    [InlineData("GR", true)]
    [InlineData("GB", true)]
    [InlineData("IE", true)]
    [InlineData("US", false)]
    [InlineData("00", false)]
    [InlineData("", true)]
    public void Europe_is_a_containment_test_in_the_country_list(string country, bool europe) =>
        Assert.Equal(europe, InGDPRPopup.isEurope(country));

    private static (AdapterRig rig, InGDPRPopup popup, InNuestraController house) Rig()
    {
        var rig = new AdapterRig("Nuestra");
        var house = (InNuestraController)rig.Adapter;
        var popup = InGDPRPopupLayout.Build(rig.Engine, new[] { house });
        rig.Frame();
        return (rig, popup, house);
    }

    /// <summary>
    /// Only this child is switched on and off. The popup object itself stays active, so its
    /// visibility is read here.
    /// </summary>
    private static Engine.Core.GameObject Panel(InGDPRPopup p) => p.transform.GetChild(0).gameObject;

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void An_answer_is_stored_and_hides_the_panel(bool accept, int stored)
    {
        var (rig, popup, _) = Rig();
        popup.mostrarPopupGDPR();
        Assert.True(Panel(popup).activeSelf);
        if (accept) popup.clickAceptar(); else popup.clickRechazar();
        // Acceptance is stored as 1 and rejection as 2, which keeps both apart from the default 0
        // of a user who has not answered.
        Assert.Equal(stored, rig.Engine.Prefs.GetInt("GDPR_Aceptado", 0));
        Assert.False(Panel(popup).activeSelf);
    }

    [Fact]
    public void A_privacy_link_opens_the_network_page_in_the_house_page_view()
    {
        var (rig, popup, house) = Rig();
        house.linkPoliticas = "https://web.test/publi/politicas/nuestra.html";
        popup.mostrarPopupGDPR();
        // The network passed in supplies the address, and the page opens in the house controller's
        // first container, the one interstitials use.
        popup.clickPoliticas(house);
        Assert.Equal(house.linkPoliticas, rig.WebViews.Views.Last().Loads.Single());
        Assert.True(house.transform.GetChild(0).gameObject.activeSelf);
        // The popup waits underneath for the answer.
        Assert.True(Panel(popup).activeSelf);
    }

    [Theory]
    [InlineData("ES", false, true)]
    [InlineData("ES", true, false)]
    [InlineData("US", false, false)]
    public void The_popup_opens_with_the_splash_only_in_Europe_and_only_until_answered(string country, bool answered, bool shown)
    {
        var (rig, popup, _) = Rig();
        InAnaliticaController.pais = country;
        // A rejection counts as an answer just as an acceptance does, so 2 is enough to keep the
        // panel closed.
        if (answered) rig.Engine.Prefs.SetInt("GDPR_Aceptado", 2);
        rig.Engine.Scenes.LoadScene("1_Splash");
        rig.Frame();
        Assert.Equal(shown, Panel(popup).activeSelf);
        // The popup has to survive the scene change, or there would be no panel to show on the
        // splash.
        Assert.False(popup.gameObject.isDestroyed);
        // "00" is not a European code, so later tests in the same process start without a country
        // that opens the popup.
        InAnaliticaController.pais = "00";
    }

    [Fact]
    public void After_a_rejection_the_google_banner_asks_for_non_personalised_ads()
    {
        var rig = new AdapterRig("Admob");
        rig.Demand.Set("Admob", "banner", fill: true);
        var popup = InGDPRPopupLayout.Build(rig.Engine, new[] { rig.Adapter });
        rig.Frame();
        // The rejection comes through the popup and not from a preference set by hand, so the test
        // covers the whole way from the button to the npa extra. It happens before Started, so the
        // answer is already stored when requests begin.
        popup.clickRechazar();
        rig.Started();
        ((InAdmobController)rig.Adapter).mostrarBanner(0);
        rig.RunUntil(() => rig.RequestsOf("banner").Any(), what: "the banner request");
        Assert.Equal("1", rig.RequestsOf("banner").Single().Extras["npa"]);
    }
}
