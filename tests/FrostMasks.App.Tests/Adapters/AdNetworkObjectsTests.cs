/*
 * Checks which ad adapters the start-up scene receives, with and without the SDK services
 * registered, and that they outlive a scene change. Build clears the static state, registers the
 * services, boots the scene and runs one frame; the test then inspects the controller it returns.
 */
using FrostMasks.App.ads.adapters;
using FrostMasks.App.ads.mediation;
using FrostMasks.Engine.Core;
using FrostMasks.Platform.Ads;
using FrostMasks.Platform.Ads.GoogleMobileAds;
using FrostMasks.Platform.Ads.Sandbox;
using FrostMasks.Platform.Ads.VideoAds;

namespace FrostMasks.App.Tests.Adapters;

[Collection(AdaptersCollection.Name)]
public sealed class AdNetworkObjectsTests
{
    private static PubliController Build(bool sdks)
    {
        // Statics outlive an engine, so what the previous test left must go before this one boots.
        PubliController.publiController = null;
        InNuestraController.inicializado = false;
        InAdmobController.inicializado = false;
        var e = new GameEngine();
        e.Services.Register(new AppConfig { adServerUrl = "http://127.0.0.1:9/" });
        if (sdks)
        {
            var env = new AdSdkEnvironment(new ScriptedAdDemand(), new HeadlessAdOverlayPresenter());
            e.Services.Register(new MobileAds(env));
            e.Services.Register(new VideoAds(env));
        }
        PubliController? publi = null;
        // The scene callback captures the controller while passing it on, so publi stays null
        // until the scene has been built.
        e.Scenes.Register("0_Startup", en => AdNetworkObjects.Build(en, publi = en.CreateObject("PubliController").AddComponent<PubliController>()));
        e.Scenes.Register("1_Splash", _ => { });
        e.Boot("0_Startup");
        e.Frame(0.1);
        return publi!;
    }

    /// <summary>
    /// The order of the keys counts too: the expected array is compared element by element.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "Admob", "Unity", "Nuestra" })]
    [InlineData(false, new[] { "Nuestra" })]
    public void The_start_up_screen_gets_one_adapter_per_available_network_with_its_privacy_page(bool sdks, string[] keys)
    {
        var publi = Build(sdks);
        var adapters = publi.controladoresRedes.Select(o => o.GetComponent<InControladorRedParent>()!).ToArray();
        Assert.Equal(keys, adapters.Select(a => a.red));
        Assert.All(adapters, a => Assert.StartsWith("http://127.0.0.1:9/publi/politicas/", a.linkPoliticas));
        // The configured address ends in a slash and this one does not, so joined paths get a
        // single slash.
        Assert.Equal("http://127.0.0.1:9", publi.urlServidor);
        // The search includes inactive objects, so a hidden popup is found as well.
        var popup = publi.Game.FindObjectOfType<InGDPRPopup>(includeInactive: true)!;
        Assert.Equal(keys.Length, popup.contenedorLinks!.transform.childCount);

        // Everything survives the move to the splash.
        publi.Game.Scenes.LoadScene("1_Splash");
        publi.Game.Frame(0.1);
        Assert.All(adapters, a => Assert.False(a.isDestroyed));
        Assert.False(popup.isDestroyed);
        Assert.NotNull(InNuestraController.esta);
    }
}
