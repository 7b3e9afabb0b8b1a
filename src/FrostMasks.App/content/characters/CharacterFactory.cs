using System.Collections.Concurrent;
using System.Numerics;
using FrostMasks.Engine;
using FrostMasks.Engine.Animation;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Physics;
using SkiaSharp;

namespace FrostMasks.App.content.characters;

/// <summary>
/// Builds the Christmas characters by index, the same index on every screen: 0 elf girl, 1 santa,
/// 2 snowman, 3 reindeer, 4 elf, 5 Mrs Claus, 6 gingerbread man, 7 penguin. Each is a rigged
/// figure facing +Z, feet at its origin, tagged "Personaje", with a box collider for touches and
/// an oval face surface tagged "FotoPj" whose material the face material replaces.
/// </summary>
public static class CharacterFactory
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

    /// <summary>The rest-pose model of one character, shared by every copy of it.</summary>
    private sealed class CharacterModel
    {
        public readonly List<(string name, string parent, Vector3 position)> joints = new();
        public readonly Dictionary<string, Mesh> meshes = new();
        public Mesh faceMesh = null!;
        public Texture2D faceTexture = null!;
        public float height = 2.1f;
        public float width = 1.1f;
    }

    // ---- proportions shared by the humanoid figures (metres, relative to the parent joint) ----

    private static readonly Vector3 HeadCentre = new(0, 0.36f, 0);
    private static readonly Vector3 HeadRadii = new(0.4f, 0.42f, 0.38f);
    private static readonly Vector2 FaceHalf = new(0.27f, 0.33f);
    private const float FaceCentre = -0.03f;

    /// <summary>Where every character's face oval sits on its head joint.</summary>
    public static readonly FaceOvalSurface FaceSurface = new(HeadCentre, HeadRadii, FaceHalf, FaceCentre);

    private static CharacterModel Build(int index, float detail)
    {
        var m = new CharacterModel();
        float hipsY = index == 2 ? 0.5f : index == 7 ? 0.42f : 0.62f;
        m.joints.Add(("hips", "", new Vector3(0, hipsY, 0)));
        m.joints.Add(("spine", "hips", new Vector3(0, 0.1f, 0)));
        m.joints.Add(("chest", "spine", new Vector3(0, 0.25f, 0)));
        m.joints.Add(("neck", "chest", new Vector3(0, 0.22f, 0)));
        m.joints.Add(("head", "neck", new Vector3(0, 0.08f, 0)));
        foreach (var (side, sx) in new[] { ("L", 1f), ("R", -1f) })
        {
            m.joints.Add(("shoulder" + side, "chest", new Vector3(sx * 0.28f, 0.14f, 0)));
            m.joints.Add(("elbow" + side, "shoulder" + side, new Vector3(0, -0.24f, 0)));
            m.joints.Add(("hand" + side, "elbow" + side, new Vector3(0, -0.22f, 0)));
            m.joints.Add(("thigh" + side, "hips", new Vector3(sx * 0.13f, -0.02f, 0)));
            m.joints.Add(("knee" + side, "thigh" + side, new Vector3(0, -(hipsY - 0.06f) / 2, 0)));
            m.joints.Add(("foot" + side, "knee" + side, new Vector3(0, -(hipsY - 0.06f) / 2, 0)));
        }
        var parts = m.joints.ToDictionary(j => j.name, j => PartBuilder(detail));
        var look = Looks[index];
        BuildBody(index, look, parts);
        // Hands, feet and the neck never turn on their own: their shapes ride on the parent's mesh (fewer draws).
        foreach (var (child, parent) in new[] { ("handL", "elbowL"), ("handR", "elbowR"), ("footL", "kneeL"), ("footR", "kneeR"), ("neck", "chest") })
        {
            var offset = m.joints.First(j => j.name == child).position;
            parts[parent].Append(parts[child], offset);
            parts[child] = PartBuilder(detail);
        }
        foreach (var (name, builder) in parts)
            if (builder.VertexCount > 0) m.meshes[name] = builder.Build(Names[index] + "_" + name);

        m.faceMesh = new MeshBuilder().Disc(FaceSurface.At, FaceOvalSurface.Uv, Color.white).Build(Names[index] + "_face");
        m.faceTexture = DefaultFacePainter.Paint(look.faceKind, look.faceSkin, Names[index] + "_defaultFace");
        m.height = index == 2 ? 2.2f : index == 7 ? 1.9f : 2.15f;
        m.width = index is 1 or 2 ? 1.2f : 1.05f;
        return m;
    }

    private sealed record Look(Color skin, Color body, Color trim, Color limbs, Color hands, Color shoes, DefaultFacePainter.Kind faceKind, SKColor faceSkin);

    private static readonly Color Skin = C("#f6c9a8");
    private static readonly Color SantaRed = C("#d7263d");
    private static readonly Color Fur = C("#fbf7f2");
    private static readonly Color ElfGreen = C("#2f9e5b");
    private static readonly Color Gold = C("#f4c542");
    private static readonly Color Coal = C("#2a2a33");
    private static readonly Color Brown = C("#8a5a3b");
    private static readonly Color Ginger = C("#c27c3e");

    private static readonly Look[] Looks =
    {
        new(Skin, C("#e63e5c"), Fur, C("#2f9e5b"), C("#e63e5c"), C("#1f7a44"), DefaultFacePainter.Kind.Human, new SKColor(0xf7, 0xcd, 0xae)),
        new(Skin, SantaRed, Fur, SantaRed, Fur, Coal, DefaultFacePainter.Kind.Human, new SKColor(0xf6, 0xc9, 0xa8)),
        new(Fur, Fur, C("#d93a3a"), Brown, Brown, Fur, DefaultFacePainter.Kind.Snowman, new SKColor(0xfb, 0xfb, 0xff)),
        new(Brown, Brown, C("#e8c9a0"), Brown, C("#4a3020"), C("#4a3020"), DefaultFacePainter.Kind.Reindeer, new SKColor(0xb0, 0x7a, 0x52)),
        new(Skin, ElfGreen, C("#d7263d"), C("#d7263d"), ElfGreen, C("#1f6b3e"), DefaultFacePainter.Kind.Human, new SKColor(0xf6, 0xc9, 0xa8)),
        new(Skin, C("#c81d3a"), Fur, C("#f6c9a8"), Fur, C("#7a1a2a"), DefaultFacePainter.Kind.Human, new SKColor(0xf6, 0xc9, 0xa8)),
        new(Ginger, Ginger, Fur, Ginger, Ginger, Ginger, DefaultFacePainter.Kind.Gingerbread, new SKColor(0xc8, 0x84, 0x46)),
        new(Coal, Coal, Fur, Coal, Coal, C("#ffa826"), DefaultFacePainter.Kind.Penguin, new SKColor(0xfb, 0xf7, 0xf2)),
    };

    private static Color C(string hex) => Color.Hex(hex);

    private static void BuildBody(int index, Look look, Dictionary<string, MeshBuilder> p)
    {
        var head = p["head"];
        bool snowman = index == 2, penguin = index == 7;

        // Torso and hips.
        if (snowman)
        {
            p["hips"].Sphere(new Vector3(0, -0.05f, 0), 0.5f, Fur, 22, 16);
            p["spine"].Sphere(new Vector3(0, 0.26f, 0), 0.36f, Fur, 20, 14);
            for (int i = 0; i < 3; i++) p["spine"].Sphere(new Vector3(0, 0.12f + i * 0.13f, 0.345f - MathF.Abs(i - 1) * 0.02f), 0.04f, Coal);
            p["neck"].Torus(new Vector3(0, -0.02f, 0), Vector3.UnitY, 0.25f, 0.07f, look.trim);
            p["neck"].Capsule(new Vector3(0.12f, -0.02f, 0.22f), new Vector3(0.2f, -0.35f, 0.28f), 0.07f, 0.06f, look.trim);
        }
        else if (penguin)
        {
            p["spine"].Ellipsoid(new Vector3(0, 0.18f, 0), new Vector3(0.42f, 0.5f, 0.36f), Coal, null, 22, 16);
            p["spine"].Ellipsoid(new Vector3(0, 0.14f, 0.1f), new Vector3(0.33f, 0.42f, 0.3f), Fur, null, 20, 14);
            p["neck"].Torus(new Vector3(0, -0.02f, 0), Vector3.UnitY, 0.24f, 0.07f, C("#d7263d"));
            p["neck"].Capsule(new Vector3(-0.12f, -0.03f, 0.22f), new Vector3(-0.18f, -0.32f, 0.27f), 0.06f, 0.055f, C("#d7263d"));
        }
        else
        {
            float girth = index == 1 ? 0.37f : 0.3f;
            p["spine"].Ellipsoid(new Vector3(0, 0.2f, 0), new Vector3(girth, 0.34f, girth * 0.85f), look.body, null, 22, 16);
            p["hips"].Ellipsoid(new Vector3(0, 0.02f, 0), new Vector3(0.25f, 0.16f, 0.21f), index == 3 || index == 6 ? look.body : look.limbs);
            p["neck"].Capsule(new Vector3(0, -0.08f, 0), new Vector3(0, 0.06f, 0), 0.1f, 0.1f, look.skin);
        }

        // Arms and hands.
        foreach (var s in new[] { "L", "R" })
        {
            float sx = s == "L" ? 1 : -1;
            if (snowman)
            {
                p["shoulder" + s].Capsule(Vector3.Zero, new Vector3(0, -0.24f, 0), 0.025f, 0.022f, Brown, 8);
                p["elbow" + s].Capsule(Vector3.Zero, new Vector3(0, -0.22f, 0), 0.022f, 0.018f, Brown, 8);
                p["hand" + s].Capsule(Vector3.Zero, new Vector3(sx * 0.06f, -0.08f, 0), 0.016f, 0.012f, Brown, 6)
                    .Capsule(Vector3.Zero, new Vector3(-sx * 0.04f, -0.09f, 0), 0.016f, 0.012f, Brown, 6);
            }
            else if (penguin)
            {
                p["shoulder" + s].Ellipsoid(new Vector3(sx * 0.06f, -0.2f, 0), new Vector3(0.07f, 0.26f, 0.13f), Coal, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sx * 0.15f));
            }
            else
            {
                var sleeve = look.body;
                p["shoulder" + s].Capsule(Vector3.Zero, new Vector3(0, -0.24f, 0), 0.1f, 0.085f, sleeve);
                p["elbow" + s].Capsule(Vector3.Zero, new Vector3(0, -0.2f, 0), 0.085f, 0.075f, sleeve);
                if (index is 1 or 5) p["elbow" + s].Torus(new Vector3(0, -0.19f, 0), Vector3.UnitY, 0.075f, 0.035f, Fur);
                if (index == 6) p["elbow" + s].Torus(new Vector3(0, -0.14f, 0), Vector3.UnitY, 0.075f, 0.015f, Fur, 18, 6);
                p["hand" + s].Sphere(new Vector3(0, -0.04f, 0.01f), 0.095f, index == 3 ? C("#4a3020") : look.hands);
            }
        }

        // Legs and feet.
        foreach (var s in new[] { "L", "R" })
        {
            float sx = s == "L" ? 1 : -1;
            if (snowman) continue;   // a snowman rolls on its bottom ball
            var knee = p["knee" + s];
            var thigh = p["thigh" + s];
            float seg = 0.28f;
            if (penguin)
            {
                thigh.Capsule(Vector3.Zero, new Vector3(0, -0.18f, 0), 0.09f, 0.08f, Coal);
                knee.Capsule(Vector3.Zero, new Vector3(0, -0.18f, 0), 0.08f, 0.06f, look.shoes);
                p["foot" + s].Ellipsoid(new Vector3(sx * 0.02f, 0.0f, 0.1f), new Vector3(0.11f, 0.04f, 0.17f), look.shoes);
                continue;
            }
            var legColour = index == 5 ? Skin : look.limbs;
            thigh.Capsule(Vector3.Zero, new Vector3(0, -seg, 0), 0.1f, 0.09f, legColour);
            knee.Capsule(Vector3.Zero, new Vector3(0, -seg, 0), 0.09f, 0.08f, legColour);
            if (index == 4) knee.Torus(new Vector3(0, -0.14f, 0), Vector3.UnitY, 0.085f, 0.02f, Fur, 18, 6);
            if (index == 6) knee.Torus(new Vector3(0, -0.2f, 0), Vector3.UnitY, 0.085f, 0.015f, Fur, 18, 6);
            var foot = p["foot" + s];
            foot.Ellipsoid(new Vector3(0, -0.0f, 0.07f), new Vector3(0.11f, 0.075f, 0.17f), look.shoes);
            if (index is 0 or 4) foot.Cone(new Vector3(0, 0.0f, 0.2f), new Vector3(0, 0.1f, 0.32f), 0.06f, look.shoes, 12);
            if (index == 1) foot.Torus(new Vector3(0, 0.09f, 0), Vector3.UnitY, 0.1f, 0.035f, Fur);
        }

        // Character details on body and head.
        head.Ellipsoid(HeadCentre, HeadRadii, look.skin, null, 24, 16);
        switch (index)
        {
            case 1: // santa: beard, belt, fur trims, hat with pompom
                // The beard frames the chin and cheeks but leaves the face oval clear.
                head.Ellipsoid(HeadCentre + new Vector3(0, -0.44f, 0.1f), new Vector3(0.34f, 0.2f, 0.25f), Fur);
                head.Ellipsoid(HeadCentre + new Vector3(0.34f, -0.14f, 0.06f), new Vector3(0.1f, 0.2f, 0.14f), Fur);
                head.Ellipsoid(HeadCentre + new Vector3(-0.34f, -0.14f, 0.06f), new Vector3(0.1f, 0.2f, 0.14f), Fur);
                Hat(head, SantaRed, Fur, tilt: 0.35f);
                p["spine"].Torus(new Vector3(0, 0.12f, 0), Vector3.UnitY, 0.36f, 0.05f, Coal, 28, 8, new Vector2(0.6f, 1.4f));
                p["spine"].Ellipsoid(new Vector3(0, 0.12f, 0.33f), new Vector3(0.09f, 0.07f, 0.03f), Gold);
                p["spine"].Capsule(new Vector3(0, -0.1f, 0.3f), new Vector3(0, 0.5f, 0.26f), 0.05f, 0.05f, Fur);
                p["hips"].Torus(new Vector3(0, -0.06f, 0), Vector3.UnitY, 0.27f, 0.06f, Fur);
                break;
            case 2: // snowman: top hat
                head.Capsule(HeadCentre + new Vector3(0, 0.36f, 0), HeadCentre + new Vector3(0, 0.68f, 0), 0.22f, 0.22f, Coal, 20);
                head.Torus(HeadCentre + new Vector3(0, 0.38f, 0), Vector3.UnitY, 0.3f, 0.04f, Coal, 28, 8, new Vector2(1.6f, 0.5f));
                head.Torus(HeadCentre + new Vector3(0, 0.44f, 0), Vector3.UnitY, 0.225f, 0.035f, C("#d93a3a"));
                head.Sphere(HeadCentre + new Vector3(0.1f, 0.48f, 0.21f), 0.045f, C("#2f9e5b"));
                break;
            case 3: // reindeer: antlers, ears, collar with bell, tail
                foreach (var sx in new[] { 1f, -1f })
                {
                    var b0 = HeadCentre + new Vector3(sx * 0.2f, 0.34f, -0.05f);
                    var b1 = b0 + new Vector3(sx * 0.18f, 0.3f, -0.02f);
                    var antler = C("#d9b27c");
                    head.Capsule(b0, b1, 0.04f, 0.03f, antler, 10);
                    head.Capsule(b1, b1 + new Vector3(sx * 0.14f, 0.18f, 0), 0.03f, 0.022f, antler, 8);
                    head.Capsule(b1, b1 + new Vector3(-sx * 0.04f, 0.2f, 0.02f), 0.028f, 0.02f, antler, 8);
                    head.Capsule(b0 + new Vector3(sx * 0.08f, 0.12f, 0), b0 + new Vector3(sx * 0.26f, 0.2f, 0.03f), 0.026f, 0.02f, antler, 8);
                    head.Ellipsoid(HeadCentre + new Vector3(sx * 0.42f, 0.12f, -0.04f), new Vector3(0.15f, 0.06f, 0.08f), Brown, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sx * 0.4f));
                }
                head.Ellipsoid(HeadCentre + new Vector3(0, 0.05f, -0.06f), new Vector3(0.41f, 0.42f, 0.36f), C("#6f452c"));
                p["neck"].Torus(new Vector3(0, -0.04f, 0), Vector3.UnitY, 0.12f, 0.035f, C("#d7263d"));
                p["neck"].Sphere(new Vector3(0, -0.1f, 0.14f), 0.055f, Gold);
                p["spine"].Ellipsoid(new Vector3(0, 0.17f, 0.15f), new Vector3(0.2f, 0.25f, 0.12f), look.trim);
                p["hips"].Sphere(new Vector3(0, 0.05f, -0.24f), 0.08f, look.trim);
                break;
            case 4: // elf: pointy ears, green hat with bell, red belt
                Ears(head, Skin);
                Hat(head, ElfGreen, C("#d7263d"), tilt: -0.45f, bell: Gold);
                p["spine"].Torus(new Vector3(0, 0.05f, 0), Vector3.UnitY, 0.29f, 0.045f, C("#d7263d"), 28, 8, new Vector2(0.6f, 1.4f));
                p["spine"].Ellipsoid(new Vector3(0, 0.05f, 0.27f), new Vector3(0.07f, 0.06f, 0.03f), Gold);
                p["spine"].Torus(new Vector3(0, 0.5f, 0), Vector3.UnitY, 0.2f, 0.06f, C("#d7263d"));
                break;
            case 5: // Mrs Claus: long skirt, apron, white hair bun, little cap
                p["hips"].Cone(new Vector3(0, -0.5f, 0), new Vector3(0, 0.14f, 0), 0.44f, look.body, 26, 0.24f);
                p["hips"].Torus(new Vector3(0, -0.5f, 0), Vector3.UnitY, 0.43f, 0.05f, Fur, 30, 8);
                p["spine"].Ellipsoid(new Vector3(0, 0.02f, 0.2f), new Vector3(0.2f, 0.26f, 0.08f), Fur);
                head.Ellipsoid(HeadCentre + new Vector3(0, 0.12f, -0.05f), new Vector3(0.43f, 0.37f, 0.37f), Fur);
                head.Sphere(HeadCentre + new Vector3(0, 0.4f, -0.16f), 0.17f, Fur);
                head.Torus(HeadCentre + new Vector3(0, 0.33f, -0.05f), new Vector3(0, 1, -0.5f), 0.24f, 0.04f, C("#c81d3a"));
                break;
            case 6: // gingerbread: icing buttons and bow tie
                p["spine"].Sphere(new Vector3(0, 0.28f, 0.25f), 0.045f, C("#d7263d"));
                p["spine"].Sphere(new Vector3(0, 0.14f, 0.27f), 0.045f, C("#2f9e5b"));
                p["spine"].Sphere(new Vector3(0, 0.0f, 0.26f), 0.045f, C("#d7263d"));
                p["neck"].Ellipsoid(new Vector3(0.07f, 0f, 0.1f), new Vector3(0.07f, 0.045f, 0.03f), C("#2f9ee5"));
                p["neck"].Ellipsoid(new Vector3(-0.07f, 0f, 0.1f), new Vector3(0.07f, 0.045f, 0.03f), C("#2f9ee5"));
                head.Torus(HeadCentre + new Vector3(0, 0.0f, -0.02f), new Vector3(0, 0, 1), 0.405f, 0.012f, Fur, 36, 6);
                break;
            case 7: // penguin: blue beanie
                head.Ellipsoid(HeadCentre + new Vector3(0, 0.3f, -0.06f), new Vector3(0.41f, 0.28f, 0.39f), C("#2f6fd6"));
                head.Torus(HeadCentre + new Vector3(0, 0.3f, -0.04f), new Vector3(0, 1, -0.1f), 0.36f, 0.06f, Fur);
                head.Sphere(HeadCentre + new Vector3(0, 0.6f, -0.05f), 0.1f, Fur);
                break;
            default: // 0 elf girl: pigtails, ears, red hat, dress
                Ears(head, Skin);
                var hair = C("#8a4b2a");
                head.Ellipsoid(HeadCentre + new Vector3(0, 0.08f, -0.06f), new Vector3(0.42f, 0.4f, 0.37f), hair);
                foreach (var sx in new[] { 1f, -1f })
                {
                    head.Sphere(HeadCentre + new Vector3(sx * 0.44f, -0.1f, -0.05f), 0.14f, hair);
                    head.Torus(HeadCentre + new Vector3(sx * 0.38f, -0.02f, -0.05f), Vector3.UnitX, 0.07f, 0.025f, C("#2f9e5b"));
                }
                Hat(head, C("#d7263d"), Fur, tilt: 0.4f);
                p["hips"].Cone(new Vector3(0, -0.18f, 0), new Vector3(0, 0.2f, 0), 0.34f, look.body, 24, 0.24f);
                p["hips"].Torus(new Vector3(0, -0.18f, 0), Vector3.UnitY, 0.33f, 0.04f, Fur, 28, 8);
                break;
        }
    }

    private static void Hat(MeshBuilder head, Color cloth, Color brim, float tilt, Color? bell = null)
    {
        var baseCentre = HeadCentre + new Vector3(0, 0.3f, -0.03f);
        var tip = baseCentre + new Vector3(MathF.Sin(tilt) * 0.45f, 0.5f, -0.1f);
        head.Cone(baseCentre, tip, 0.37f, cloth, 22, 0.03f);
        head.Torus(baseCentre, new Vector3(0, 1, -0.1f), 0.36f, 0.07f, brim);
        head.Sphere(tip, 0.08f, bell ?? brim);
    }

    private static void Ears(MeshBuilder head, Color skin)
    {
        foreach (var sx in new[] { 1f, -1f })
            head.Cone(HeadCentre + new Vector3(sx * 0.36f, 0.0f, -0.02f), HeadCentre + new Vector3(sx * 0.6f, 0.16f, -0.06f), 0.08f, skin, 12);
    }
}
