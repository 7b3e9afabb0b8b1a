using System.Numerics;
using FrostMasks.Engine;

namespace FrostMasks.App.content.characters;

// The skeleton every character shares and the meshes that ride on its joints.
public static partial class CharacterFactory
{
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

    /// <summary>The two figures that are not built like people: no legs, or flippers for arms.</summary>
    private const int Snowman = 2, Penguin = 7;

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
        float hipsY = index == Snowman ? 0.5f : index == Penguin ? 0.42f : 0.62f;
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
        m.height = index == Snowman ? 2.2f : index == Penguin ? 1.9f : 2.15f;
        m.width = index is 1 or 2 ? 1.2f : 1.05f;
        return m;
    }

    private static void BuildBody(int index, Look look, Dictionary<string, MeshBuilder> p)
    {
        Torso(index, look, p);
        Arms(index, look, p);
        Legs(index, look, p);
        Costume(index, look, p);
    }
}
