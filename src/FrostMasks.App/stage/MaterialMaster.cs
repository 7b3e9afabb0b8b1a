using FrostMasks.Engine;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.stage;

/// <summary>
/// Holds the face material for the whole run: the material of the renderer on its own object. Every
/// face surface (tag "FotoPj") is given this very material, so a new face texture shows everywhere at once.
/// </summary>
public sealed class MaterialMaster : Component
{
    public const string FaceTag = "FotoPj";

    public static MaterialMaster? instance { get; private set; }

    /// <summary>Which face each dancer wears; the face material above is the lead's.</summary>
    public face.FaceCast Cast { get; } = new();

    private face.FaceShapes? shapes;
    // Weakly keyed, so the faces of an earlier cast go when nothing wears them.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, Material> ownFaces = new();

    /// <summary>The features of the faces worn in this run, found once per face picture.</summary>
    public face.FaceShapes Shapes => shapes ??= new face.FaceShapes(Game);

    /// <summary>
    /// The material a dancer's face draws with: the face material itself, unless the cast gives that dancer a
    /// face other than the face material's; then a material of that face's own, made once per face.
    /// </summary>
    public Material MaterialFor(int slot)
    {
        var shared = getMaterial();
        var face = Cast.FaceFor(slot);
        if (face == null || ReferenceEquals(face, shared.mainTexture)) return shared;
        return ownFaces.GetValue(face, f =>
        {
            var own = shared.Clone();
            own.name = "FaceMaterial_" + f.name;
            own.mainTexture = f;
            return own;
        });
    }

    public override void Awake()
    {
        // A holder left over from an engine that is gone (tests build many) does not count.
        if (instance == null || instance.isDestroyed || instance.Game != Game) instance = this;
        else Game.Destroy(gameObject);
        Game.DontDestroyOnLoad(gameObject);
        Cast.Changed += LookUpCastFaces;
    }

    // Faces given to the cast are looked up at once, so the dancers sing from their first frame on the stage.
    private void LookUpCastFaces()
    {
        if (isDestroyed) return;
        for (int slot = 0; slot < face.FaceCast.SlotCount; slot++)
            if (Cast.HasOwnFace(slot)) Shapes.WhenKnown(Cast.FaceFor(slot)!, static _ => { });
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private Renderer Holder
    {
        get
        {
            var r = GetComponent<Renderer>();
            if (r != null) return r;
            var mr = gameObject.AddComponent<MeshRenderer>();
            mr.visible = false;
            return mr;
        }
    }

    public void SetMaterial(Material mat) => Holder.material = mat;

    public Material getMaterial() => Holder.material ??= new Material("Lit", Color.white) { name = "FaceMaterial" };

    /// <summary>The holder of this engine, or null when it has none (several engines live side by side in tests).</summary>
    public static MaterialMaster? Of(GameEngine e)
    {
        if (instance != null && !instance.isDestroyed && instance.Game == e) return instance;
        return e.FindObjectOfType<MaterialMaster>(includeInactive: true);
    }

    /// <summary>The holder of this engine, created (hidden, surviving screen loads) when there is none yet.</summary>
    public static MaterialMaster Ensure(GameEngine e)
    {
        if (instance != null && !instance.isDestroyed && instance.Game == e) return instance;
        var go = e.CreateObject("MaterialMaster");
        var mr = go.AddComponent<MeshRenderer>();
        mr.visible = false;
        mr.material = new Material("Lit", Color.white) { name = "FaceMaterial" };
        return go.AddComponent<MaterialMaster>();
    }

    /// <summary>
    /// Gives every active face surface the face material, once a face has been captured in this run (or the
    /// face its dancer's place in the cast gives it).
    /// </summary>
    public static void ApplyToFaces(GameEngine e, Material faceMaterial)
    {
        if (e.Prefs.GetInt("materialCara1Inicializada1", 0) != 1) return;
        var holder = Of(e);
        foreach (var go in e.FindGameObjectsWithTag(FaceTag))
        {
            var wearer = FaceWearer.Of(go);
            var material = holder != null && ReferenceEquals(holder.getMaterial(), faceMaterial) ? holder.MaterialFor(wearer.slot) : faceMaterial;
            foreach (var r in go.GetComponents<Renderer>()) r.material = material;
            wearer.Wear(material);
        }
    }
}
