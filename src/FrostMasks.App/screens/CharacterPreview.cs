using System.Numerics;
using FrostMasks.App.content.characters;
using FrostMasks.App.content.look;
using FrostMasks.App.stage;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.screens;

/// <summary>
/// The 3D corner of the menu screens: the painted night behind, soft lights, and the characters
/// (one object each, all hidden, with its name beneath) wearing the captured face when there is one.
/// </summary>
public static class CharacterPreview
{
    public static GameObject[] Build(GameEngine e, int[] indices, int backdropVariant = 0)
    {
        var camGo = e.CreateObject("Main Camera");
        camGo.tag = "MainCamera";
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 38;
        cam.farClipPlane = 60;
        cam.backgroundColor = Palette.Night;
        camGo.transform.position = new Vector3(0, 1.25f, -7.2f);
        camGo.transform.LookAt(new Vector3(0, 1.05f, 0));

        DanceStageScreen.AddLight(e, "Key Light", new Vector3(0.3f, -0.55f, 0.78f), new Color(1f, 0.95f, 0.86f), 0.95f);
        DanceStageScreen.AddLight(e, "Fill Light", new Vector3(-0.6f, -0.15f, 0.8f), new Color(0.7f, 0.8f, 1f), 0.35f);
        e.RenderSettings.ambientLight = new Color(0.42f, 0.42f, 0.5f);

        var back = e.CreateObject("Backdrop3D");
        var mr = back.AddComponent<MeshRenderer>();
        mr.mesh = Primitives.Quad();
        mr.material = new Material("Unlit", Color.white) { mainTexture = Backdrop.Night(540, 960, backdropVariant) };
        var fit = back.AddComponent<BackdropFit>();
        fit.stageCamera = cam;
        fit.distance = 16f;
        fit.pictureAspect = 540f / 960f;

        var roots = new GameObject[indices.Length];
        for (int i = 0; i < indices.Length; i++)
        {
            var root = e.CreateObject(CharacterFactory.Names[indices[i]]);
            // Characters are modelled facing +Z; the camera looks at them from -Z.
            root.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            var model = CharacterFactory.Create(e, indices[i], root.transform);
            model.transform.localPosition = Vector3.Zero;
            model.name = "Model";
            var name = e.CreateObject("Name", root.transform);
            // In front of the character (its root is turned to the camera), so hats and antlers never cover it.
            name.transform.localPosition = new Vector3(0, 2.5f, 0.7f);
            var label = name.AddComponent<TextMesh3D>();
            label.text = CharacterCatalog.DisplayName(indices[i], e.Device.Language);
            label.lineHeight = 0.3f;
            label.maxWidth = 2.6f;
            label.color = Palette.Gold;
            label.outlineColor = Palette.BerryDark;
            root.SetActive(false);
            roots[i] = root;
        }
        e.CreateObject("FaceDresser").AddComponent<StageFaceDresser>();
        return roots;
    }
}
