using System.Numerics;
using FrostMasks.App.content.look;
using FrostMasks.App.shell;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.screens;

/// <summary>"4_TextSelect": the greeting step.</summary>
public static class TextSelectScreen
{
    public static void Build(GameEngine e)
    {
        var canvas = UiKit.Canvas(e, "TextSelectCanvas");
        var root = canvas.transform;
        UiKit.Backdrop(root, Backdrop.Night(540, 960, 1));
        var scenes = canvas.gameObject.AddComponent<sceneManager>();
        UiKit.Title(root, "Title", "", 100).Loc("Your greeting", "Tu saludo")
            .Place(new Vector2(0.5f, 0.9f), new Vector2(900, 180), Vector2.Zero);
        UiKit.IconButton(root, "BackButton", "←", Palette.NightLight, scenes.goToMenu, 140)
            .Place(new Vector2(0f, 1f), new Vector2(140, 140), new Vector2(100, -100));
        UiKit.IconButton(root, "NextButton", "➜", Palette.Gold, scenes.goToDanceSelect, 150)
            .Place(new Vector2(1f, 0f), new Vector2(150, 150), new Vector2(-110, 110));
    }
}
