using System.Numerics;
using FrostMasks.App.content.look;
using FrostMasks.App.shell;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.screens;

/// <summary>The dance mode of "MainScene": the stage with its controls.</summary>
public static class DanceStageScreen
{
    public static void Build(GameEngine e, Transform canvas)
    {
        var camera = e.CreateObject("Main Camera");
        camera.tag = "MainCamera";
        var cam = camera.AddComponent<Camera>();
        cam.backgroundColor = Palette.Night;
        camera.transform.position = new Vector3(0, 1.2f, 6);
        camera.transform.LookAt(new Vector3(0, 1f, 0));

        var scenes = canvas.gameObject.AddComponent<sceneManager>();
        UiKit.Backdrop(canvas, Backdrop.Night());
        UiKit.IconButton(canvas, "HomeButton", "⌂", Palette.NightLight, scenes.goToSplash, 140)
            .Place(new Vector2(0f, 1f), new Vector2(140, 140), new Vector2(100, -100));
        UiKit.PillButton(canvas, "CharacterButton", "", Palette.Berry, scenes.goToMenu, 48).Loc("Character", "Personaje")
            .Place(new Vector2(0.5f, 0f), new Vector2(420, 140), new Vector2(-230, 110));
        UiKit.PillButton(canvas, "GreetingButton", "", Palette.Pine, scenes.GoToTextScene, 48).Loc("Greeting", "Saludo")
            .Place(new Vector2(0.5f, 0f), new Vector2(420, 140), new Vector2(230, 110));
    }
}
