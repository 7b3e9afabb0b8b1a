/*
 * Holds the screen names as constants, so that a load and the screen it asks for share one
 * spelling; a leading number belongs to the name.
 */
namespace FrostMasks.App.screens;

/// <summary>The fixed names by which screens are loaded.</summary>
public static class SceneNames
{
    public const string Startup = "0_Startup";
    public const string Splash = "1_Splash";
    public const string Menu = "Menu";
    public const string ImgSelection = "2_ImgSelection";
    public const string PjsSelection = "3_PjsSelection";
    public const string TextSelect = "4_TextSelect";
    public const string Main = "MainScene";
    public const string AdsTestPanel = "AdsTestPanel";
}
