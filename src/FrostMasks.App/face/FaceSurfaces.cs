using System.Runtime.CompilerServices;
using FrostMasks.App.content.characters;
using FrostMasks.Engine;
using Crowd = FrostMasks.App.content.characters.FaceSurfaceMesh.Crowd;

namespace FrostMasks.App.face;

/// <summary>
/// The surfaces a character's face oval gets when it wears a captured face: one still surface, shared,
/// whose rim fades into the head; and, for a face whose features are known, a finer surface of each
/// wearer's own, packed around the eyes and mouth and fading outside the face's outline, that can sing.
/// </summary>
public static class FaceSurfaces
{
    public const int StillRows = 12, StillColumns = 14;
    /// <summary>
    /// A photo already carries the light it was taken in; under the stage's key and fill lights it would
    /// burn out to white. Its surface reflects this share of the light, as the characters' own skin does.
    /// </summary>
    public const float PhotoAlbedo = 0.7f;
    public const int SingingRows = 30, SingingColumns = 23;

    private static readonly Lazy<Mesh> still = new(() => FaceSurfaceMesh.Build(CharacterFactory.FaceSurface,
        FaceSurfaceMesh.Lines(StillRows, 0, 1), FaceSurfaceMesh.Lines(StillColumns, -1, 1), uv => FaceEdgeFade.Alpha(uv, null), PhotoAlbedo, "worn_face"));

    private static readonly ConditionalWeakTable<FaceFeatures, Mesh> templates = new();

    /// <summary>The shared still surface: never changed after it is built.</summary>
    public static Mesh Still => still.Value;

    /// <summary>A singing surface of the caller's own for a face with these features.</summary>
    public static Mesh Singing(FaceFeatures face)
    {
        var template = templates.GetValue(face, Template);
        return new Mesh
        {
            name = template.name,
            vertices = template.vertices,
            normals = template.normals,
            triangles = template.triangles,
            uv = (System.Numerics.Vector2[])template.uv.Clone(),
            colors = (Color[])template.colors!.Clone(),
        };
    }

    private static Mesh Template(FaceFeatures f)
    {
        var r = f.rightEye; var l = f.leftEye; var m = f.mouth;
        float eyesV = (r.lowerLidV + r.upperLidV + l.lowerLidV + l.upperLidV) / 4;
        float lidSpan = MathF.Max(r.browV - r.lowerLidV, l.browV - l.lowerLidV);
        var rows = FaceSurfaceMesh.Lines(SingingRows, 0, 1,
            new Crowd(eyesV + lidSpan * 0.25f, lidSpan * 0.6f, 3f),
            new Crowd(m.seamV, (m.noseV - m.chinV) * 0.35f, 3f));
        var columns = FaceSurfaceMesh.Lines(SingingColumns, -1, 1,
            new Crowd((r.centreU - 0.5f) * 2, r.halfWidth * 2.4f, 1.5f),
            new Crowd((l.centreU - 0.5f) * 2, l.halfWidth * 2.4f, 1.5f),
            new Crowd((m.centreU - 0.5f) * 2, m.halfWidth * 2.2f, 1f));
        var mesh = FaceSurfaceMesh.Build(CharacterFactory.FaceSurface, rows, columns, uv => FaceEdgeFade.Alpha(uv, f), PhotoAlbedo, "singing_face");
        // Where the face fades out, it shows its own edge's skin rather than the hair or the photo behind it.
        for (int i = 0; i < mesh.uv.Length; i++) mesh.uv[i] = f.PullInside(mesh.uv[i], EdgeSkinInset);
        return mesh;
    }

    /// <summary>How far inside the face's outline the fading edge takes its colour from.</summary>
    public const float EdgeSkinInset = 0.02f;
}
