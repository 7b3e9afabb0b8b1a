/*
 * Lays the touch controls over the 3D stage and wires them to the components that act on it.
 * BuildControls puts a FondosController on a new Stage object, fills it with the stage's parts,
 * then has BackgroundButtons and BottomButtons make the two rows of the bottom bar. The record and
 * photo buttons come back without click handlers, because what they drive is built later:
 * HacerFoto is attached to one, and RecordingPanels receives the other. Both of these share one
 * array holding the button bars.
 */
using System.Numerics;
using FrostMasks.App.content.backgrounds;
using FrostMasks.App.content.look;
using FrostMasks.App.shell;
using FrostMasks.App.stage;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.screens;

/// <summary>The controls: the bottom bar (backgrounds, camera mode, character, snow, record, photo, greeting), the home button, and the panels they open.</summary>
public static partial class DanceStageScreen
{
    private static void BuildControls(GameEngine e, Transform canvas, StageParts parts)
    {
        var language = e.Device.Language;
        var safe = UiKit.Node(canvas, "SafeArea");
        var safeArea = canvas.gameObject.AddComponent<CanvasSafeArea>();
        safeArea.activarBandasNegras = true;

        var stage = e.CreateObject("Stage");
        var fc = stage.AddComponent<FondosController>();
        fc.planoCam = parts.PlanoCam;
        fc.Nieve = parts.Nieve;
        fc.fondos = parts.Fondos;
        fc.timelineActivado = parts.Timelines;

        var bottom = UiKit.Panel(safe, "Botones", new Color(0.06f, 0.09f, 0.2f, 0.55f), radius: 60f);
        bottom.raycastTarget = true;
        bottom.Rt().Place(new Vector2(0.5f, 0f), new Vector2(1040, 370), new Vector2(0, 10));
        BackgroundButtons(bottom.transform, fc, parts);

        var scenes = canvas.gameObject.AddComponent<sceneManager>();
        var (record, photoButton) = BottomButtons(bottom.transform, fc, scenes);

        var top = UiKit.Node(safe, "BotonesArriba");
        UiKit.IconButton(top, "HomeButton", "⌂", Palette.NightLight, scenes.goToSplash, 130)
            .Place(new Vector2(0f, 1f), new Vector2(130, 130), new Vector2(100, -100));

        var hacerFoto = stage.AddComponent<HacerFoto>();
        // The same array goes to RecordingPanels below, so photo and recording work on the same
        // two objects: the bottom bar and the home button's holder.
        hacerFoto.panelBotones = new GameObject?[] { bottom.gameObject, top.gameObject };
        photoButton.onClick.AddListener(hacerFoto.HacerCaptura);
        BuildPhotoPanel(safe, hacerFoto, language);
        // Built before the recording panels because they take the dialog as an argument.
        var rateUs = BuildRateUs(e, safe);
        RecordingPanels.Build(stage, safe, record, hacerFoto.panelBotones, rateUs, language);
    }

    /// <summary>A thumbnail per painted background with its selection ring, then the camera-mode button.</summary>
    private static void BackgroundButtons(Transform bottom, FondosController fc, StageParts parts)
    {
        // One ring per thumbnail, in the order of parts.Fondos; the controller gets the array once
        // the loop has filled it.
        var markers = new GameObject?[parts.Fondos.Length];
        for (int k = 0; k < parts.Fondos.Length; k++)
        {
            // CambiarFondo takes background numbers from 1, with 0 used on entering camera mode.
            // The copy also gives each handler its own number; capturing k would leave them all
            // with the loop's final value.
            int bgIndex = k + 1;
            var thumb = UiKit.Panel(bottom, "FondoBoton" + bgIndex, Color.white, radius: 36f, shadow: 6f);
            thumb.sprite = new Sprite(BackgroundPainter.Thumbnail(k));
            var button = thumb.gameObject.AddComponent<Button>();
            button.targetGraphic = thumb;
            button.onClick.AddListener(() =>
            {
                parts.PlanoCam.SetActive(false);
                fc.CambiarFondo(bgIndex);
            });
            // Centres lie 190 apart: k = 0 to 3 gives -380, -190, 0 and 190, and the camera-mode
            // button takes the next place at 380. The row therefore has room for four thumbnails.
            thumb.Rt().Place(new Vector2(0.5f, 1f), new Vector2(150, 150), new Vector2(-380 + k * 190, -25));
            var marker = UiKit.Panel(thumb.transform, "Seleccionado", Color.clear, radius: 44f);
            marker.outlineColor = Palette.Gold;
            marker.outlineWidth = 10f;
            // The ring lies over the thumbnail, so it must let presses through to the button.
            marker.raycastTarget = false;
            // Negative margins push the ring 14 outside the thumbnail on each side, making it 178
            // wide and leaving 12 to the next ring.
            marker.Rt().Stretch(-14, -14, -14, -14);
            marker.gameObject.SetActive(false);
            markers[k] = marker.gameObject;
        }
        fc.fondoActivado = markers;
        // Camera mode ends the background's dance first, so only the camera-mode sequence plays.
        IconWithSprite(UiKit.IconButton(bottom, "CamaraBoton", "", Palette.Berry, () => { fc.CambiarFondo(0); fc.MuestraCamera(); }, 150), StageIcons.VideoCamera())
            .Place(new Vector2(0.5f, 1f), new Vector2(150, 150), new Vector2(-380 + 4 * 190, -25));
    }

    /// <summary>The lower row: character, snow, record (hold to record), photo, greeting.</summary>
    private static (Button Record, Button Photo) BottomButtons(Transform bottom, FondosController fc, sceneManager scenes)
    {
        UiKit.PillButton(bottom, "CharacterButton", "", Palette.NightLight, scenes.goToMenu, 40).Loc("Character", "Personaje")
            .Place(new Vector2(0.5f, 0f), new Vector2(250, 110), new Vector2(-385, 45));
        IconWithSprite(UiKit.IconButton(bottom, "NieveBoton", "", Palette.NightLight, fc.NievePulsado, 130), StageIcons.Snowflake())
            .Place(new Vector2(0.5f, 0f), new Vector2(130, 130), new Vector2(-170, 35));
        var record = IconWithSprite(UiKit.IconButton(bottom, "RecordButton", "", Palette.Berry, null, 160), StageIcons.RecordDot());
        record.Place(new Vector2(0.5f, 0f), new Vector2(160, 160), new Vector2(0, 25));
        record.gameObject.AddComponent<LongPressForButton>();
        var photoButton = IconWithSprite(UiKit.IconButton(bottom, "FotoBoton", "", Palette.Pine, null, 130), StageIcons.PhotoCamera());
        photoButton.Place(new Vector2(0.5f, 0f), new Vector2(130, 130), new Vector2(170, 35));
        UiKit.PillButton(bottom, "GreetingButton", "", Palette.Pine, scenes.GoToTextScene, 40).Loc("Greeting", "Saludo")
            .Place(new Vector2(0.5f, 0f), new Vector2(250, 110), new Vector2(385, 45));
        return (record, photoButton);
    }

    private static Button IconWithSprite(Button button, Sprite icon)
    {
        var img = UiKit.Node(button.transform, "Icon").gameObject.AddComponent<Image>();
        img.sprite = icon;
        // The icon covers the middle of the button and would otherwise take the presses meant for
        // it.
        img.raycastTarget = false;
        img.preserveAspect = true;
        img.Rt().Stretch(26, 26, 26, 26);
        return button;
    }
}
