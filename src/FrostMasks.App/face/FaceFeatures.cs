using System.Numerics;

namespace FrostMasks.App.face;

/// <summary>
/// The parts of a captured face that move when it sings and blinks, in the face picture's UV space
/// (u to the right, v up, both 0..1), taken from its 468-point face mesh.
/// </summary>
public sealed record FaceFeatures
{
    public const int PointCount = 468;

    /// <summary>One eye: centre column, half its width, the lower and upper lid and the brow above it.</summary>
    public readonly record struct Eye(float centreU, float halfWidth, float lowerLidV, float upperLidV, float browV)
    {
        public float opening => upperLidV - lowerLidV;
    }

    /// <summary>
    /// The seam between the lips (midway between their inner edges, which part when the photo's mouth is
    /// open), half the mouth's width, the nose base above and the chin below.
    /// </summary>
    public readonly record struct Mouth(float centreU, float seamV, float halfWidth, float noseV, float chinV, float upperInnerV, float lowerInnerV);

    public required Eye rightEye { get; init; }
    public required Eye leftEye { get; init; }
    public required Mouth mouth { get; init; }
    /// <summary>The face's outline, in order around it (forehead, cheeks, jaw, chin).</summary>
    public required Vector2[] outline { get; init; }

    // The outline of the face in the 468-point mesh, clockwise from the top of the forehead.
    private static readonly int[] OutlineIndices =
    {
        10, 338, 297, 332, 284, 251, 389, 356, 454, 323, 361, 288, 397, 365, 379, 378, 400, 377,
        152, 148, 176, 149, 150, 136, 172, 58, 132, 93, 234, 127, 162, 21, 54, 103, 67, 109,
    };

    /// <summary>
    /// The features of a face mesh given in picture pixels (y down from the top row) of a picture of
    /// <paramref name="width"/> × <paramref name="height"/>; null when the mesh is not a usable face
    /// (wrong size, points off the picture, a mouth or eyes with no extent, parts in the wrong order).
    /// </summary>
    public static FaceFeatures? FromLandmarks(IReadOnlyList<Vector2> points, int width, int height)
    {
        if (points == null || points.Count != PointCount || width <= 0 || height <= 0) return null;
        Vector2 Uv(int i) => new(points[i].X / width, 1f - points[i].Y / height);
        foreach (var p in points)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return null;

        var right = EyeOf(Uv(33), Uv(133), Uv(159), Uv(145), (Uv(70) + Uv(105) + Uv(107)) / 3);
        var left = EyeOf(Uv(263), Uv(362), Uv(386), Uv(374), (Uv(300) + Uv(334) + Uv(336)) / 3);
        var cornerA = Uv(61); var cornerB = Uv(291);
        var seam = (Uv(13) + Uv(14)) / 2;
        var mouth = new Mouth(seam.X, seam.Y, MathF.Abs(cornerB.X - cornerA.X) / 2, Uv(2).Y, Uv(152).Y,
            MathF.Max(Uv(13).Y, seam.Y), MathF.Min(Uv(14).Y, seam.Y));

        if (right.halfWidth <= 0.005f || left.halfWidth <= 0.005f || mouth.halfWidth <= 0.01f) return null;
        if (right.browV <= right.upperLidV || left.browV <= left.upperLidV) return null;
        if (!(mouth.chinV < mouth.seamV && mouth.seamV < mouth.noseV)) return null;
        if (mouth.noseV >= Math.Min(right.lowerLidV, left.lowerLidV)) return null;
        if (mouth.seamV < -0.5f || mouth.seamV > 1.5f || seam.X < -0.5f || seam.X > 1.5f) return null;

        return new FaceFeatures
        {
            rightEye = right,
            leftEye = left,
            mouth = mouth,
            outline = OutlineIndices.Select(Uv).ToArray(),
        };
    }

    private static Eye EyeOf(Vector2 outer, Vector2 inner, Vector2 upper, Vector2 lower, Vector2 brow)
    {
        // A picture of closed eyes still gets a small opening, so the lids have somewhere to go.
        float low = lower.Y, up = MathF.Max(upper.Y, lower.Y + 0.004f);
        return new Eye((outer.X + inner.X) / 2, MathF.Abs(outer.X - inner.X) / 2, low, up, brow.Y);
    }

    /// <summary>The middle of the face outline.</summary>
    public Vector2 outlineCentre => outline.Aggregate(Vector2.Zero, (a, b) => a + b) / outline.Length;

    /// <summary>
    /// The point pulled in along the line from the outline's middle so that it lies at least
    /// <paramref name="inset"/> inside the outline; points already that far inside are returned as they are.
    /// </summary>
    public Vector2 PullInside(Vector2 p, float inset)
    {
        var c = outlineCentre;
        var d = p - c;
        float length = d.Length();
        if (length < 1e-6f) return p;
        var dir = d / length;
        // Where the ray from the middle leaves the outline.
        float reach = float.MaxValue;
        for (int i = 0, j = outline.Length - 1; i < outline.Length; j = i++)
        {
            var a = outline[j] - c; var e = outline[i] - outline[j];
            float den = dir.X * e.Y - dir.Y * e.X;
            if (MathF.Abs(den) < 1e-9f) continue;
            float t = (a.X * e.Y - a.Y * e.X) / den;       // along the ray
            float s = (a.X * dir.Y - a.Y * dir.X) / den;   // along the edge
            if (t > 0 && s >= 0 && s <= 1) reach = MathF.Min(reach, t);
        }
        if (reach == float.MaxValue) return p;
        float limit = MathF.Max(reach - inset, 0f);
        return length > limit ? c + dir * limit : p;
    }

    /// <summary>Whether a UV point lies inside the face outline.</summary>
    public bool Inside(Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = outline.Length - 1; i < outline.Length; j = i++)
        {
            var a = outline[i]; var b = outline[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>Distance from a UV point to the face outline.</summary>
    public float DistanceToOutline(Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0, j = outline.Length - 1; i < outline.Length; j = i++)
        {
            var a = outline[j]; var ab = outline[i] - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-12f), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }
}
