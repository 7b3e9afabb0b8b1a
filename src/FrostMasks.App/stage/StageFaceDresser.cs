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
        var holder = MaterialMaster.instance;
        if (holder == null || holder.isDestroyed || holder.Game != Game)
        {
            Log.Write("StageFaceDresser: hay cara capturada pero no hay MaterialMaster");
            return;
        }
        var face = holder.getMaterial();
        // Backing dancers of the other backgrounds are hidden now, so look past the active-only tag search.
        foreach (var r in Game.FindObjectsOfType<MeshRenderer>(includeInactive: true))
            if (r.gameObject.CompareTag(CharacterFactory.FaceTag)) r.material = face;
    }
}
