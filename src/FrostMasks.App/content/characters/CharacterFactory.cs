using System.Collections.Concurrent;
using System.Numerics;
using FrostMasks.Engine;
using FrostMasks.Engine.Animation;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Physics;

namespace FrostMasks.App.content.characters;

/// <summary>
/// Builds the Christmas characters by index, the same index on every screen: 0 elf girl, 1 santa,
/// 2 snowman, 3 reindeer, 4 elf, 5 Mrs Claus, 6 gingerbread man, 7 penguin. Each is a rigged
/// figure facing +Z, feet at its origin, tagged "Personaje", with a box collider for touches and
/// an oval face surface tagged "FotoPj" whose material the face material replaces.
/// </summary>
public static partial class CharacterFactory
{
    public const string FaceTag = "FotoPj";
    public const string CharacterTag = "Personaje";
    /// <summary>The index used when a stored one does not name a character.</summary>
    public const int DefaultIndex = 3;

    public static readonly string[] Names = { "elfa", "santa", "munyeco", "reno", "elfo", "mama", "jengibre", "pinguino" };

    public static int Count => Names.Length;

    public static bool IsValid(int index) => index >= 0 && index < Count;

    /// <summary>
    /// Share of the usual curve detail for a character seen at about half the lead's size, as the backing
    /// dancers are: the same smoothness on screen with about a third of the triangles.
    /// </summary>
    public const float DistantDetail = 0.6f;

    /// <summary>
    /// Share of the nominal segments and rings that curved parts get. Software GL sets triangles up on
    /// one thread, so the stage's frame time follows the triangle count; at this level the smooth
    /// shading still hides the facets.
    /// </summary>
    public const float CurveDetail = 0.7f;

    private static MeshBuilder PartBuilder(float detail) => new(curveShare: CurveDetail * detail, profileShare: detail);

    private static readonly ConcurrentDictionary<(int index, float detail), CharacterModel> Models = new();

    /// <summary>
    /// Creates character <paramref name="index"/> under <paramref name="parent"/>. An index that names
    /// no character is logged and the default character is built instead. <paramref name="detail"/> is the
    /// share of the usual curve segments of the body (see <see cref="DistantDetail"/>); the face keeps its own.
    /// </summary>
    public static GameObject Create(GameEngine e, int index, Transform? parent = null, float detail = 1f)
    {
        if (!IsValid(index))
        {
            e.Log.Write($"CharacterFactory: no character {index}, showing {DefaultIndex}");
            index = DefaultIndex;
        }
        var model = Models.GetOrAdd((index, detail), k => Build(k.index, k.detail));

        var root = e.CreateObject(Names[index], parent);
        root.tag = CharacterTag;
        var collider = root.AddComponent<BoxCollider>();
        collider.center = new Vector3(0, model.height / 2, 0);
        collider.size = new Vector3(model.width, model.height, 0.9f);

        var bodyMaterial = new Material("Lit", Color.white) { name = Names[index] + "_body", rim = 0.3f };
        var transforms = new Dictionary<string, Transform> { [""] = root.transform };
        var rig = root.AddComponent<CharacterRig>();
        rig.characterIndex = index;
        rig.characterName = Names[index];
        rig.height = model.height;
        foreach (var joint in model.joints)
        {
            var go = e.CreateObject(joint.name, transforms[joint.parent]);
            go.transform.localPosition = joint.position;
            transforms[joint.name] = go.transform;
            rig.RegisterJoint(joint.name, go.transform);
            if (model.meshes.TryGetValue(joint.name, out var mesh))
            {
                var part = e.CreateObject(joint.name + "_mesh", go.transform);
                var mr = part.AddComponent<MeshRenderer>();
                mr.mesh = mesh;
                mr.material = bodyMaterial;
            }
        }

        var face = e.CreateObject("Cara", transforms["head"]);
        face.tag = FaceTag;
        var faceRenderer = face.AddComponent<MeshRenderer>();
        faceRenderer.mesh = model.faceMesh;
        faceRenderer.material = new Material("Lit", Color.white) { name = Names[index] + "_face", rim = 0.1f };
        faceRenderer.material.mainTexture = model.faceTexture;
        rig.face = face;

        var animator = root.AddComponent<Animator>();
        animator.AddClip(IdleMotion.Clip(index));
        return root;
    }
}
