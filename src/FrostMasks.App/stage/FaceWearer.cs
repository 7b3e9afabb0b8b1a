using FrostMasks.App.content.characters;
using FrostMasks.App.content.music;
using FrostMasks.App.face;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.stage;

/// <summary>
/// A face surface (tag "FotoPj") wearing a captured face. On a character's face oval the face's edge fades
/// into the head beneath it, and once the face's features are known the face sings the carol its dancer
/// dances to and blinks now and then; a face without known features stays still.
/// </summary>
public sealed class FaceWearer : Component
{
    /// <summary>Seconds between blinks, at random within this range, and how long one blink takes.</summary>
    public const float BlinkGapMin = 2.2f, BlinkGapMax = 5.5f, BlinkLength = 0.2f;

    /// <summary>The dancer's place in the face cast: 0 the lead, then the backing dancers.</summary>
    public int slot;
    /// <summary>The dance sequences this face's dancer dances in; it sings to whichever is playing.</summary>
    public DanceTimeline[] timelines = Array.Empty<DanceTimeline>();

    private MeshRenderer? surface;
    private Texture2D? worn;
    private FaceWarp? warp;
    private Random? random;
    private float nextBlink = -1;

    public bool Sings => warp != null;
    public FaceWarp? Warp => warp;
    public Texture2D? WornFace => worn;

    public static FaceWearer Of(GameObject face) => face.GetComponent<FaceWearer>() ?? face.AddComponent<FaceWearer>();

    /// <summary>Draws this face surface with the material; a character's face oval also takes the face's shape.</summary>
    public void Wear(Material material)
    {
        surface ??= GetComponent<MeshRenderer>();
        if (surface == null) return;
        surface.material = material;
        var rig = GetComponentInParent<CharacterRig>();
        if (rig == null || rig.face != gameObject) return;

        // The faded rim needs blending; faces go first among the blended things, right after the solid ones.
        if (material.shader == "Lit") material.shader = "LitTransparent";
        surface.sortingOrder = -1;
        var face = material.mainTexture as Texture2D;
        if (ReferenceEquals(face, worn) && surface.mesh != null) return;
        worn = face;
        warp = null;
        surface.mesh = FaceSurfaces.Still;
        if (face == null) return;
        var holder = MaterialMaster.Of(Game);
        if (holder == null) return;
        holder.Shapes.WhenKnown(face, features =>
        {
            if (isDestroyed || !ReferenceEquals(worn, face) || features == null) return;
            var mesh = FaceSurfaces.Singing(features);
            warp = new FaceWarp(mesh, features);
            surface.mesh = mesh;
        });
    }

    public override void LateUpdate()
    {
        // A new picture on the same material shows at once; its features are looked up afresh.
        if (worn != null && surface?.material != null && !ReferenceEquals(surface.material.mainTexture, worn)) Wear(surface.material);
        if (warp == null) return;
        warp.Apply(MouthNow(), BlinkNow());
    }

    private float MouthNow()
    {
        foreach (var t in timelines)
            if (t != null && t.dance != null && t.isActiveAndEnabled) return MelodyMouth.Opening(t.dance.carol, t.danceSeconds);
        return 0f;
    }

    private float BlinkNow()
    {
        random ??= new Random(HashCode.Combine(slot, GetHashCode()));
        float now = Game.Time.time;
        if (nextBlink < 0) nextBlink = now + Gap();
        float into = now - nextBlink;
        if (into < 0) return 0f;
        if (into >= BlinkLength)
        {
            nextBlink = now + Gap();
            return 0f;
        }
        // Quick to close, a moment shut, a little slower to open.
        float close = BlinkLength * 0.35f, hold = BlinkLength * 0.2f;
        if (into < close) return into / close;
        if (into < close + hold) return 1f;
        return 1f - (into - close - hold) / (BlinkLength - close - hold);
    }

    private float Gap() => BlinkGapMin + (float)random!.NextDouble() * (BlinkGapMax - BlinkGapMin);
}
