using FrostMasks.App.content.characters;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.stage;

/// <summary>
/// Dresses every face surface of the screen — the lead and the backing dancers, shown or not yet shown —
/// once a face was captured in this run: each dancer wears the face its place in the face cast gives it
/// (the lead is place 0, the backing dancers follow in the order their dance places them), and dresses
/// them again whenever the cast changes.
/// </summary>
public sealed class StageFaceDresser : Component
{
    public const string FaceReadyKey = "materialCara1Inicializada1";

    private MaterialMaster? holder;

    public override void Start()
    {
        holder = MaterialMaster.Of(Game);
        if (holder == null)
        {
            if (Game.Prefs.GetInt(FaceReadyKey, 0) == 1) Log.Write("StageFaceDresser: hay cara capturada pero no hay MaterialMaster");
            return;
        }
        holder.Cast.Changed += Dress;
        Dress();
    }

    public override void OnDestroy()
    {
        if (holder != null) holder.Cast.Changed -= Dress;
    }

    /// <summary>Gives every face surface its dancer's face.</summary>
    public void Dress()
    {
        if (holder == null || holder.isDestroyed) return;
        bool captured = Game.Prefs.GetInt(FaceReadyKey, 0) == 1;
        var timelines = Game.FindObjectsOfType<DanceTimeline>(includeInactive: true).ToList();
        // Hidden dancers of the other backgrounds count too, so look past the active-only tag search.
        foreach (var r in Game.FindObjectsOfType<MeshRenderer>(includeInactive: true).ToList())
        {
            if (!r.gameObject.CompareTag(CharacterFactory.FaceTag)) continue;
            var wearer = FaceWearer.Of(r.gameObject);
            Place(wearer, r.gameObject.GetComponentInParent<CharacterRig>(), timelines);
            if (!captured && !holder.Cast.HasOwnFace(wearer.slot)) continue;
            var material = holder.MaterialFor(wearer.slot);
            r.material = material;
            wearer.Wear(material);
        }
    }

    private static void Place(FaceWearer wearer, CharacterRig? rig, List<DanceTimeline> timelines)
    {
        int slot = 0;
        var dancesIn = new List<DanceTimeline>();
        if (rig != null)
            foreach (var t in timelines)
            {
                if (t.lead == rig) { dancesIn.Add(t); continue; }
                int i = t.backingDancers.IndexOf(rig);
                if (i >= 0) { slot = i + 1; dancesIn.Add(t); }
            }
        wearer.slot = slot;
        wearer.timelines = dancesIn.ToArray();
    }
}
