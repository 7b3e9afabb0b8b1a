using System.Numerics;
using FrostMasks.App.stage;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.screens;

/// <summary>
/// "3_PjsSelection", the character screen: left and right step through the characters, the face photo
/// button opens "2_ImgSelection" and the greeting button stores the choice and opens "4_TextSelect".
/// Each character shows by name; the captured face, once there is one, shows beside it.
/// </summary>
public static class PjsSelectionScreen
{
    public const string Name = "3_PjsSelection";

    public static void Build(GameEngine e)
    {
        MaterialMaster.Ensure(e);
        var camGo = e.CreateObject("Main Camera");
        camGo.tag = "MainCamera";
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = FaceRoadWidgets.Night;
        camGo.transform.position = new Vector3(0, 1.2f, -6);

        var canvasGo = FaceRoadWidgets.Canvas(e, "Canvas", 0);
        var root = canvasGo.transform;
        var bg = FaceRoadWidgets.Panel(e, "Background", root, FaceRoadWidgets.Night);
        bg.gradientBottom = Color.Hex("#2B4C7E");
        FaceRoadWidgets.Label(e, "Title", root, "Choose your character", 72, new Vector2(0.5f, 1), new Vector2(1000, 120), new Vector2(0, -110), FaceRoadWidgets.Gold, bold: true);

        bool spanish = e.Device.Language == Engine.Device.SystemLanguage.Spanish;
        var characters = new GameObject[CharacterCatalog.Count];
        for (int i = 0; i < characters.Length; i++)
        {
            var go = e.CreateUIObject("Character" + i, root);
            ((RectTransform)go.transform).Place(new Vector2(0.5f, 0.5f), new Vector2(760, 200), new Vector2(0, 120));
            FaceRoadWidgets.Label(e, "Name", go.transform, CharacterCatalog.DisplayName(i, spanish), 96, new Vector2(0.5f, 0.5f), new Vector2(760, 200), Vector2.Zero, FaceRoadWidgets.Snow, bold: true);
            characters[i] = go;
        }

        var faceGo = e.CreateUIObject("CapturedFace", root);
        ((RectTransform)faceGo.transform).Place(new Vector2(0.5f, 0.5f), new Vector2(360, 360), new Vector2(0, 520));
        var faceImg = faceGo.AddComponent<Image>();
        faceImg.shape = ImageShape.Ellipse;
        faceImg.color = Color.white;
        faceImg.outlineColor = FaceRoadWidgets.Gold;
        faceImg.outlineWidth = 8;
        faceGo.SetActive(e.Prefs.GetInt("materialCara1Inicializada1", 0) == 1);

        var logic = e.CreateObject("Chooser");
        var chooser = logic.AddComponent<ChooserScript>();
        chooser.personajes = characters;
        logic.AddComponent<MaterialFace>().imagenCaraCargada_1 = faceImg;

        FaceRoadWidgets.Button(e, "NoPassLeft", root, "<", new Vector2(0, 0.5f), new Vector2(160, 200), new Vector2(40, 120), chooser.LeftPressed, FaceRoadWidgets.Pine, 90);
        FaceRoadWidgets.Button(e, "NoPassRight", root, ">", new Vector2(1, 0.5f), new Vector2(160, 200), new Vector2(-40, 120), chooser.RightPressed, FaceRoadWidgets.Pine, 90);
        FaceRoadWidgets.Button(e, "NoPassFacePhoto", root, "Face photo", new Vector2(0.5f, 0), new Vector2(640, 140), new Vector2(0, 330), chooser.buttonGoPressed, FaceRoadWidgets.Berry, 56);
        FaceRoadWidgets.Button(e, "NoPassGreeting", root, "Greeting", new Vector2(0.5f, 0), new Vector2(640, 140), new Vector2(0, 160), chooser.ButtonGoTextPressed, FaceRoadWidgets.Pine, 56);
    }
}
