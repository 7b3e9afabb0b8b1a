/*
 * Hands the engine one builder per scene name, so that a screen is made from its name when needed.
 * The builders are passed as method groups, not called; the ads test panel registers itself
 * through its own method.
 */
using FrostMasks.Engine.Core;

namespace FrostMasks.App.screens;

/// <summary>Registers every screen of the app with the engine.</summary>
public static class AppScreens
{
    public static void Register(GameEngine e)
    {
        e.Scenes.Register(SceneNames.Startup, StartupScreen.Build);
        e.Scenes.Register(SceneNames.Splash, SplashScreen.Build);
        e.Scenes.Register(SceneNames.Menu, MenuScreen.Build);
        e.Scenes.Register(SceneNames.ImgSelection, ImgSelectionScreen.Build);
        e.Scenes.Register(SceneNames.PjsSelection, PjsSelectionScreen.Build);
        e.Scenes.Register(SceneNames.TextSelect, TextSelectScreen.Build);
        e.Scenes.Register(SceneNames.Main, MainScreen.Build);
        AdsTestPanelScreen.Register(e);
    }

    /// <summary>The screen the engine opens at launch.</summary>
    public static string First(GameEngine e) => SceneNames.Startup;
}
