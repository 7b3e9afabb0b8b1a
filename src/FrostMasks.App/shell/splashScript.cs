using FrostMasks.App.ads.mediation;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.shell;

/// <summary>The splash and home screen: start, settings panel, store and policy links, ad settings.</summary>
public sealed class splashScript : Component
{
    public GameObject? panelSettings;
    public int settingsMostrado;

    public const string AppStoreLink = "market://details?id=com.nubric.frostmasks";

    private AppConfig Config => Game.Services.Get<AppConfig>() ?? new AppConfig();

    public override void Start()
    {
        settingsMostrado = 0;
        panelSettings?.SetActive(false);
        Game.Prefs.SetInt("Category", 1);
        Game.Prefs.Save();
        Game.Audio.masterVolume = Game.Prefs.GetInt("sonido", 1) == 1 ? 1f : 0f;
    }

    public void settingsPressed()
    {
        if (settingsMostrado == 0)
        {
            panelSettings?.SetActive(true);
            settingsMostrado = 1;
        }
        else if (settingsMostrado == 1)
        {
            panelSettings?.SetActive(false);
            settingsMostrado = 0;
        }
    }

    public void policy()
    {
        var url = Config.privacyPolicyUrl;
        if (string.IsNullOrEmpty(url)) { Log.Write("splashScript: no privacy policy address is set"); return; }
        Game.Shell.OpenUrl(url);
    }

    public void rateus() => Game.Shell.OpenUrl(AppStoreLink);

    public void ourApps()
    {
        var url = Config.moreAppsUrl;
        if (string.IsNullOrEmpty(url)) { Log.Write("splashScript: no address is set for the maker's apps"); return; }
        Game.Shell.OpenUrl(url);
    }

    public void moreapps() => PubliController.Instance?.mostrarInter(1);

    /// <summary>
    /// "Ad settings": the app's own consent popup, where the answer can always be changed (as the
    /// privacy page promises); the network's form only when the popup is not there.
    /// </summary>
    public void AdSettings()
    {
        if (InGDPRPopup.esta is { } popup) popup.mostrarPopupGDPR();
        else PubliController.Instance?.LlamarConsentimiento();
    }

    public void Shareapp() => Game.Shell.SetClipboardText(Config.appStorePage);

    public void StartPressed()
    {
        screens.SceneArguments.Of(Game).mainSceneMode = screens.MainSceneMode.Dance;
        Game.Scenes.LoadScene("MainScene");
    }
}
