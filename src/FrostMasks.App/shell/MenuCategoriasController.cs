/*
 * Saves the tapped category and sets the Filters mode before loading MainScene, so both are in
 * place when that scene starts; goBack returns to the splash.
 */
using FrostMasks.Engine.Core;

namespace FrostMasks.App.shell;

/// <summary>The face-filter category buttons of the splash.</summary>
public sealed class MenuCategoriasController : Component
{
    public void goToCategory(int index)
    {
        Game.Prefs.SetInt("Category", index);
        Game.Prefs.Save();
        screens.SceneArguments.Of(Game).mainSceneMode = screens.MainSceneMode.Filters;
        Game.Scenes.LoadScene("MainScene");
    }

    public void goBack() => Game.Scenes.LoadScene("1_Splash");
}
