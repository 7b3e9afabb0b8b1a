using FrostMasks.App.content.characters;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.stage;

/// <summary>
/// Dresses every face surface on the stage — the lead and the backing dancers, shown or not yet
/// shown — with the face material once a face was captured in this run.
/// </summary>
public sealed class StageFaceDresser : Component
{
    public const string FaceReadyKey = "materialCara1Inicializada1";

    public override void Start()
    {
        if (Game.Prefs.GetInt(FaceReadyKey, 0) != 1) return;
        var face = FindFaceMaterial(Game);
        if (face == null)
        {
            Log.Write("StageFaceDresser: hay cara capturada pero no hay material de cara");
            return;
        }
        foreach (var r in Game.FindObjectsOfType<MeshRenderer>(includeInactive: true))
            if (r.gameObject.CompareTag(CharacterFactory.FaceTag)) r.material = face;
    }

    /// <summary>The material of the face holder's renderer: the holder is the long-lived component named MaterialMaster.</summary>
    public static Material? FindFaceMaterial(GameEngine e)
    {
        foreach (var go in e.AllObjects)
        {
            if (go.isDestroyed) continue;
            if (go.Components.Any(c => c.GetType().Name == "MaterialMaster"))
                return go.GetComponent<Renderer>()?.material;
        }
        return null;
    }
}
