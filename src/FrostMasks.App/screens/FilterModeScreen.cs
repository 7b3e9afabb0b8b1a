using System.Numerics;
using FrostMasks.App.content.look;
using FrostMasks.App.shell;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.screens;

/// <summary>The face-filter mode of "MainScene".</summary>
public static class FilterModeScreen
{
    public static void Build(GameEngine e, Transform canvas)
    {
        var scenes = canvas.gameObject.AddComponent<sceneManager>();
        UiKit.Backdrop(canvas, Backdrop.Night(540, 960, 1));
        UiKit.IconButton(canvas, "HomeButton", "⌂", Palette.NightLight, scenes.goToSplash, 140)
            .Place(new Vector2(0f, 1f), new Vector2(140, 140), new Vector2(100, -100));
    }
}
