/*
 * Builds the character screen in one pass and hands its parts to the components that run it
 * afterwards. ChooserScript gets the character previews and answers the arrows, the photo button
 * and the greeting button; MaterialFace gets the face picture; sceneManager answers the home and
 * next buttons. Each component must be added before the buttons that take a handler from it.
 */
using System.Numerics;
using FrostMasks.App.content.look;
using FrostMasks.App.shell;
using FrostMasks.App.stage;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.screens;

/// <summary>
/// "3_PjsSelection": left and right step through the characters, then the face photo or the greeting.
/// Each character shows by name; the captured face, once there is one, shows above it.
/// </summary>
public static class PjsSelectionScreen
{
    public const string Name = SceneNames.PjsSelection;

    public static void Build(GameEngine e)
    {
        MaterialMaster.Ensure(e);
        var canvas = UiKit.Canvas(e, "PjsSelectionCanvas");
        var root = canvas.transform;
        var scenes = canvas.gameObject.AddComponent<sceneManager>();

        UiKit.Title(root, "Title", "", 100).Loc("Choose your character", "Elige tu personaje")
            .Place(new Vector2(0.5f, 1f), new Vector2(560, 160), new Vector2(0, -100));

        // Asks for each catalogue number from 0 to Count - 1, so a new character reaches the
        // chooser with no change here; a Count of 3 gives 0, 1, 2.
        var characters = CharacterPreview.Build(e, Enumerable.Range(0, CharacterCatalog.Count).ToArray());

        var faceGo = e.CreateUIObject("CapturedFace", root);
        ((RectTransform)faceGo.transform).Place(new Vector2(1f, 1f), new Vector2(220, 220), new Vector2(-150, -300));
        var faceImg = faceGo.AddComponent<Image>();
        faceImg.shape = ImageShape.Ellipse;
        faceImg.outlineColor = Palette.Gold;
        faceImg.outlineWidth = 8;
        // Shown only when the stored value is exactly 1; with no stored value the default 0 keeps
        // it hidden.
        faceGo.SetActive(e.Prefs.GetInt("materialCara1Inicializada1", 0) == 1);

        var chooser = canvas.gameObject.AddComponent<ChooserScript>();
        chooser.personajes = characters;
        canvas.gameObject.AddComponent<MaterialFace>().imagenCaraCargada_1 = faceImg;

        UiKit.IconButton(root, "LeftButton", "◀", Palette.Pine, chooser.LeftPressed, 150)
            .Place(new Vector2(0f, 0.5f), new Vector2(150, 150), new Vector2(110, 40));
        UiKit.IconButton(root, "RightButton", "▶", Palette.Pine, chooser.RightPressed, 150)
            .Place(new Vector2(1f, 0.5f), new Vector2(150, 150), new Vector2(-110, 40));

        // The anchors of the two pills are 0.09 of the parent's height apart: about 173 units at a
        // height of 1920, against a pill height of 160. A taller pill needs the anchors moved too.
        UiKit.PillButton(root, "PhotoButton", "", Palette.Berry, chooser.buttonGoPressed, 56).Loc("Add your face", "Pon tu cara")
            .Place(new Vector2(0.5f, 0.2f), new Vector2(720, 160), Vector2.Zero);
        UiKit.PillButton(root, "TextButton", "", Palette.Pine, chooser.ButtonGoTextPressed, 56).Loc("Write a greeting", "Escribe un saludo")
            .Place(new Vector2(0.5f, 0.11f), new Vector2(720, 160), Vector2.Zero);
        UiKit.IconButton(root, "HomeButton", "⌂", Palette.NightLight, scenes.goToSplash, 140)
            .Place(new Vector2(0f, 1f), new Vector2(140, 140), new Vector2(100, -100));

        var next = UiKit.IconButton(root, "NextButton", "➜", Palette.Gold, scenes.goToDanceSelect, 150);
        next.Place(new Vector2(1f, 0f), new Vector2(150, 150), new Vector2(-110, 110));
        // Starts inactive, so there is no way on until something activates it; activarSiguiente
        // holds the object for that reason.
        next.gameObject.SetActive(false);
        canvas.gameObject.AddComponent<activarSiguiente>().siguiente = next.gameObject;
    }
}
