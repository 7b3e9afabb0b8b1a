using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.stage;

/// <summary>Shows the captured face as a flat picture and on a model, once a face exists in this run.</summary>
public sealed class MaterialFace : Component
{
    public Image? imagenCaraCargada_1, imagenCaraCargada_2, imagenCaraCargada_3;
    public GameObject? material1, material2, material3;

    public override void Start()
    {
        if (Game.Prefs.GetInt("materialCara1Inicializada1", 0) == 0) return;
        var face = MaterialMaster.Ensure(Game).getMaterial();
        var r = material1?.GetComponent<Renderer>();
        if (r != null) r.material = face;
        if (face.mainTexture is not Texture2D tex)
        {
            Log.Write("MaterialFace: the face material has no picture");
            return;
        }
        if (imagenCaraCargada_1 != null)
            imagenCaraCargada_1.sprite = new Sprite(tex, new Rect(0, 0, tex.width, tex.height)) { name = "face" };
    }
}
