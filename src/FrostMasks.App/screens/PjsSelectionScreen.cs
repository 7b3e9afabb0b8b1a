using System.Numerics;
using FrostMasks.App.content.look;
using FrostMasks.App.shell;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.screens;

/// <summary>"3_PjsSelection": choose the character, then the face photo or the greeting.</summary>
public static class PjsSelectionScreen
{
    public static void Build(GameEngine e)
    {
        var canvas = UiKit.Canvas(e, "PjsSelectionCanvas");
        var root = canvas.transform;
        UiKit.Backdrop(root, Backdrop.Night());
        var scenes = canvas.gameObject.AddComponent<sceneManager>();

        UiKit.Title(root, "Title", "", 100).Loc("Choose your character", "Elige tu personaje")
            .Place(new Vector2(0.5f, 0.9f), new Vector2(980, 180), Vector2.Zero);

        UiKit.PillButton(root, "PhotoButton", "", Palette.Berry, () => e.Scenes.LoadScene(SceneNames.ImgSelection), 56).Loc("Add your face", "Pon tu cara")
            .Place(new Vector2(0.5f, 0.2f), new Vector2(720, 160), Vector2.Zero);
        UiKit.PillButton(root, "TextButton", "", Palette.Pine, scenes.GoToTextScene, 56).Loc("Write a greeting", "Escribe un saludo")
            .Place(new Vector2(0.5f, 0.11f), new Vector2(720, 160), Vector2.Zero);
        UiKit.IconButton(root, "HomeButton", "⌂", Palette.NightLight, scenes.goToSplash, 140)
            .Place(new Vector2(0f, 1f), new Vector2(140, 140), new Vector2(100, -100));

        var next = UiKit.IconButton(root, "NextButton", "➜", Palette.Gold, scenes.goToDanceSelect, 150);
        next.Place(new Vector2(1f, 0f), new Vector2(150, 150), new Vector2(-110, 110));
        next.gameObject.SetActive(false);
        canvas.gameObject.AddComponent<activarSiguiente>().siguiente = next.gameObject;
    }
}
