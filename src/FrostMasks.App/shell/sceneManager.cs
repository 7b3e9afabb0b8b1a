/*
 * Turns button presses into scene loads by name, shows or hides the tutorial object as the pop-up,
 * and hands the more-apps press to the ads controller, which is skipped when there is no instance.
 */
using FrostMasks.App.ads.mediation;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.shell;

/// <summary>Navigation buttons shared by several screens, and the info pop-up.</summary>
public sealed class sceneManager : Component
{
    public GameObject? tutorial;

    public void showInfoPopUp() => tutorial?.SetActive(true);
    public void hideInfoPopUp() => tutorial?.SetActive(false);
    public void MostrarMasApps() => PubliController.Instance?.ClickMoreApps(1);
    public void startPressed() => Game.Scenes.LoadScene("1_Splash");
    public void goToSplash() => Game.Scenes.LoadScene("1_Splash");
    public void goToDanceSelect()
    {
        // Set before the load is requested, so the mode is in place whenever the main scene reads
        // it.
        screens.SceneArguments.Of(Game).mainSceneMode = screens.MainSceneMode.Dance;
        Game.Scenes.LoadScene("MainScene");
    }
    public void goToMenu() => Game.Scenes.LoadScene("3_PjsSelection");
    public void GoToTextScene() => Game.Scenes.LoadScene("4_TextSelect");
}
