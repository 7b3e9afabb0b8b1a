using System.Numerics;
using FrostMasks.App.content.look;
using FrostMasks.App.shell;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.screens;

/// <summary>"2_ImgSelection": the face photo step.</summary>
public static class ImgSelectionScreen
{
    public static void Build(GameEngine e)
    {
        var canvas = UiKit.Canvas(e, "ImgSelectionCanvas");
        var root = canvas.transform;
        UiKit.Backdrop(root, Backdrop.Night());
        var controller = canvas.gameObject.AddComponent<ImgSelectionSceneController>();
        var scenes = canvas.gameObject.AddComponent<sceneManager>();

        UiKit.Title(root, "Title", "", 100).Loc("Your face", "Tu cara")
            .Place(new Vector2(0.5f, 0.9f), new Vector2(900, 180), Vector2.Zero);
        var loading = UiKit.Label(root, "LoadingText", "Loading", 64, Palette.Snow, bold: true);
        loading.Place(new Vector2(0.5f, 0.5f), new Vector2(700, 120), Vector2.Zero);
        controller.LoadingText = loading;

        UiKit.IconButton(root, "HomeButton", "⌂", Palette.NightLight, controller.homePulsado, 140)
            .Place(new Vector2(0f, 1f), new Vector2(140, 140), new Vector2(100, -100));
        scenes.tutorial = AvatarTutorialPanel.Build(root);
        UiKit.IconButton(root, "InfoButton", "?", Palette.GoldDark, scenes.showInfoPopUp, 140)
            .Place(new Vector2(1f, 1f), new Vector2(140, 140), new Vector2(-100, -100));

        FirstRunTutorial(root);
    }

    /// <summary>The first-run panel: shown until the user closes it once.</summary>
    private static void FirstRunTutorial(Transform root)
    {
        var shade = UiKit.Panel(root, "FirstRunTutorial", Palette.Shade, radius: 0);
        var tutorial = shade.gameObject.AddComponent<Tutorial>();
        var card = UiKit.Panel(shade.transform, "Card", Palette.PanelFill, radius: 70, shadow: 14);
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(880, 820), Vector2.Zero);
        card.outlineColor = Palette.Gold;
        card.outlineWidth = 8;
        UiKit.Label(card.transform, "Text", "", 58, Palette.Ink, bold: true)
            .Loc("Pick a clear photo of your face, then move, zoom and turn it to fit the frame.",
                 "Elige una foto clara de tu cara y luego muévela, amplíala y gírala para encajarla en el marco.")
            .Place(new Vector2(0.5f, 0.6f), new Vector2(780, 440), Vector2.Zero);
        UiKit.PillButton(card.transform, "CloseFirstRun", "", Palette.Berry, tutorial.CerrarTutorial, 56).Loc("Got it!", "¡Entendido!")
            .Place(new Vector2(0.5f, 0f), new Vector2(520, 150), new Vector2(0, 120));
    }
}
