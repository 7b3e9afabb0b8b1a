using System.Numerics;
using FrostMasks.Engine;

namespace FrostMasks.App.face;

/// <summary>
/// Moves a worn face's mouth and eyelids by shifting where its surface samples the face picture: the jaw
/// drops (the chin's skin slides down and the space between the lips stretches into a shaded opening) and
/// the upper lids slide down over the eyes. Only the vertices around the mouth and the eyes are ever
/// touched; they are picked once, and each change rewrites just their UVs and colours.
/// </summary>
public sealed class FaceWarp
{
    /// <summary>How far the mouth opens at full song, as a share of its width; the upper lip takes a little of it.</summary>
    public const float JawDrop = 0.42f, UpperLipShare = 0.2f;
    /// <summary>How dark the inside of the open mouth gets at its middle.</summary>
    public const float MouthShade = 0.8f;
    /// <summary>A closed lid reaches a little past the lower lid, so no white of the eye peeks out.</summary>
    public const float LidReach = 1.05f;

    private readonly Mesh mesh;
    private readonly FaceFeatures face;
    private readonly int[] moved;
    private readonly Vector2[] restUv;
    private readonly Color[] restColour;

    public float mouthOpen { get; private set; }
    public float blink { get; private set; }

    /// <summary>How many vertices the warp may move.</summary>
    public int MovedVertexCount => moved.Length;

    public FaceWarp(Mesh mesh, FaceFeatures face)
    {
        if (mesh.colors == null || mesh.colors.Length != mesh.vertices.Length) throw new ArgumentException("the face mesh needs a colour per vertex", nameof(mesh));
        this.mesh = mesh;
        this.face = face;
        var picked = new List<int>();
        for (int i = 0; i < mesh.uv.Length; i++)
            if (InMouth(mesh.uv[i]) || InEye(mesh.uv[i], face.rightEye) || InEye(mesh.uv[i], face.leftEye)) picked.Add(i);
        moved = picked.ToArray();
        restUv = moved.Select(i => mesh.uv[i]).ToArray();
        restColour = moved.Select(i => mesh.colors[i]).ToArray();
    }

    /// <summary>Opens the mouth (0 shut, 1 wide) and closes the lids (0 open, 1 shut); false when nothing changed.</summary>
    public bool Apply(float open, float closed)
    {
        open = Math.Clamp(open, 0f, 1f);
        closed = Math.Clamp(closed, 0f, 1f);
        if (open == mouthOpen && closed == blink) return false;
        mouthOpen = open;
        blink = closed;
        var uv = mesh.uv;
        var colours = mesh.colors!;
        for (int k = 0; k < moved.Length; k++)
        {
            var rest = restUv[k];
            float shade = 1f;
            Vector2 at = rest;
            if (InMouth(rest)) at = Mouth(rest, open, out shade);
            else if (InEye(rest, face.rightEye)) at = Lid(rest, face.rightEye, closed);
            else if (InEye(rest, face.leftEye)) at = Lid(rest, face.leftEye, closed);
            uv[moved[k]] = at;
            var c = restColour[k];
            colours[moved[k]] = new Color(c.r * shade, c.g * shade, c.b * shade, c.a);
        }
        mesh.MarkVertexDataChanged();
        return true;
    }

    // ---- the mouth: everything in v, column by column ----

    private float AboveSpan => (face.mouth.noseV - face.mouth.seamV) * 0.85f;
    private float MouthReach => face.mouth.halfWidth * 1.1f;

    private bool InMouth(Vector2 p) =>
        MathF.Abs(p.X - face.mouth.centreU) < MouthReach && p.Y > face.mouth.chinV && p.Y < face.mouth.seamV + AboveSpan;

    private Vector2 Mouth(Vector2 p, float open, out float shade)
    {
        shade = 1f;
        float q = MathF.Abs(p.X - face.mouth.centreU) / MouthReach;
        if (q >= 1f || open <= 0f) return p;
        var m = face.mouth;
        float bottom = m.chinV, top = m.seamV + AboveSpan;
        if (p.Y <= bottom || p.Y >= top) return p;
        // The opening is lens-shaped: widest in the middle, shut at the corners.
        float g = MathF.Sqrt(1f - q * q);
        float drop = JawDrop * 2 * m.halfWidth * open * g;
        float down = MathF.Min(drop * (1 - UpperLipShare), (m.lowerInnerV - bottom) * 0.6f);
        float up = MathF.Min(drop * UpperLipShare, (top - m.upperInnerV) * 0.5f);
        // The lips' inner edges move apart; the skin below and above is squeezed towards the chin and the nose.
        float lowerEdge = m.lowerInnerV - down, upperEdge = m.upperInnerV + up;
        float v = p.Y, source;
        if (v < lowerEdge) source = bottom + (v - bottom) * (m.lowerInnerV - bottom) / (lowerEdge - bottom);
        else if (v > upperEdge) source = top - (top - v) * (top - m.upperInnerV) / (top - upperEdge);
        else
        {
            // Inside the opening: whatever lay between the lips (a seam, or teeth), stretched from lip to lip.
            float span = upperEdge - lowerEdge;
            source = span > 1e-6f ? m.lowerInnerV + (v - lowerEdge) * (m.upperInnerV - m.lowerInnerV) / span : m.seamV;
            float inside = span > 1e-6f ? 1f - MathF.Abs(v - (lowerEdge + upperEdge) / 2) / (span / 2) : 0f;
            float opened = span > 1e-6f ? (down + up) / span : 0f;
            shade = 1f - MouthShade * opened * MathUtil.SmoothStep(0f, 1f, inside * 1.5f);
        }
        return new Vector2(p.X, source);
    }

    // ---- the eyes: the upper lid slides down over the eye and the lower lid rises a little to meet it ----

    /// <summary>The share of a blink the lower lid does.</summary>
    public const float LowerLidShare = 0.15f;

    private static float LidSpan(FaceFeatures.Eye e) => (e.browV - e.upperLidV) * 0.8f;
    private static float CheekSpan(FaceFeatures.Eye e) => e.opening * 1.2f;
    private static float EyeReach(FaceFeatures.Eye e) => e.halfWidth * 1.15f;

    private static bool InEye(Vector2 p, FaceFeatures.Eye e) =>
        MathF.Abs(p.X - e.centreU) < EyeReach(e) && p.Y > e.lowerLidV - CheekSpan(e) && p.Y < e.upperLidV + LidSpan(e);

    private static Vector2 Lid(Vector2 p, FaceFeatures.Eye e, float closed)
    {
        float q = MathF.Abs(p.X - e.centreU) / EyeReach(e);
        if (q >= 1f || closed <= 0f) return p;
        float g = MathF.Sqrt(1f - q * q);
        float top = e.upperLidV + LidSpan(e), bottom = e.lowerLidV - CheekSpan(e);
        float upperEdge = e.upperLidV - closed * g * e.opening * (1 - LowerLidShare) * LidReach;
        float lowerEdge = e.lowerLidV + closed * g * e.opening * LowerLidShare;
        float v = p.Y;
        // The upper lid is in front: where the lids meet, it covers the lower one.
        if (v >= upperEdge)
            return new Vector2(p.X, top - (top - v) * (top - e.upperLidV) / (top - upperEdge));
        if (v <= lowerEdge)
            return new Vector2(p.X, bottom + (v - bottom) * (e.lowerLidV - bottom) / (lowerEdge - bottom));
        return p;   // the eye itself, between the lids, does not move
    }
}
